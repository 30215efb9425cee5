namespace Keepsake.App.Record;

/// <summary>
/// Everything of the app that survives a restart. Stored as compact JSON whose members are these
/// fields, named as they are, in this order; the arrays always hold all their entries.
/// </summary>
public sealed class GameParams
{
    public const int AchievementCount = 3;
    public const int MaxRewards = 30;
    public const int ShareSettingCount = 3;
    public const int HistoryLength = 10;

    public string playerPin = "";
    public string nearLogin = "";
    public string curEvent = "";
    public bool[] myAch = new bool[AchievementCount];
    public bool[] myNFT = new bool[MaxRewards];
    public string myName = "";
    public string myDate = "";
    public string myEmail = "";
    public bool[] myShareSetting = new bool[ShareSettingCount];
    public string[] myHistory = Enumerable.Repeat("", HistoryLength).ToArray();
    public int myRewNum;
    public List<MyReword> nftList = new();
}
