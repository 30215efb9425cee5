namespace Keepsake.App.Record;

/// <summary>Wrapper used to read the server's list of won rewards.</summary>
public sealed class AllReward
{
    public List<MyReword> rewards = new();
}
