using Keepsake.App.Access;
using Keepsake.App.Motion;
using Keepsake.App.Platform;
using Keepsake.App.Record;
using Keepsake.Testing;

namespace Keepsake.App.Tests.Access;

/// <summary>
/// A PIN page as a screen designer would wire it: the entry with its field and four cells, a registration
/// and a sign-in window whose buttons switch to a home page, the done-key handler of the field, and the
/// reset with its "Forgot PIN?" control and confirmation window.
/// </summary>
internal sealed class PinPage
{
    private PinPage(HeadlessHost host, SceneObject root)
    {
        Host = host;
        Field = root.Find("pin/field")!.Require<InputField>();
        Entry = root.Find("pin")!.Require<EnterPin>();
        Cells = Entry.pincells.Select(c => c.GetChild(0).Require<Text>()).ToArray();
        RegisterButton = root.Find("register/button")!.Require<Button>();
        SignInButton = root.Find("login/button")!.Require<Button>();
        LoginWindow = root.Find("login")!;
        Home = root.Find("home")!;
        EndOfInput = root.Find("pin/field")!.Require<InputFieldEnter>();
        ForgotButton = root.Find("login/forgot")!.Require<Button>();
        ResetConfirm = root.Find("resetconfirm")!;
        Reset = root.Find("pin")!.Require<PinReset>();
    }

    public HeadlessHost Host { get; }
    public InputField Field { get; }
    public EnterPin Entry { get; }
    public Text[] Cells { get; }
    public Button RegisterButton { get; }
    public Button SignInButton { get; }
    public SceneObject LoginWindow { get; }
    public SceneObject Home { get; }
    public InputFieldEnter EndOfInput { get; }
    public Button ForgotButton { get; }
    public SceneObject ResetConfirm { get; }
    public PinReset Reset { get; }

    public GameParams Record => Host.Runtime.Records().playerParams;
    public string StoredText => Host.Preferences.Values[PlayerRecordStore.Key];

    /// <summary>Opens the page over a stored record holding this PIN text, or over an empty store.</summary>
    public static PinPage Open(string? storedPin = null)
    {
        var (host, root) = Nodes.RecordRoot(storedPin is null ? null : new GameParams { playerPin = storedPin });
        AddTo(root);
        host.Start(root);
        return new PinPage(host, root);
    }

    /// <summary>The page as it is in the host's running tree (after a reload, the new tree's page).</summary>
    public static PinPage In(HeadlessHost host) => new(host, host.Tree.Root);

    /// <summary>Adds the page's objects under a root that owns the record.</summary>
    public static void AddTo(SceneObject root)
    {
        var home = root.Child("home");
        home.SetActive(false);

        var pin = root.Child("pin");
        var field = pin.Child("field");
        field.AddComponent(new InputField { contentType = InputContent.Pin });
        var cells = Enumerable.Range(0, 4).Select(i =>
        {
            var cell = pin.Child("cell" + i);
            cell.Child("label").AddComponent(new Text());
            return cell;
        }).ToArray();
        pin.AddComponent(new EnterPin { myField = field, pincells = cells });
        var resetConfirm = root.Child("resetconfirm");
        resetConfirm.SetActive(false);
        var reset = pin.AddComponent(new PinReset { myPinObj = pin, confirmWindow = resetConfirm });

        var register = root.Child("register").Child("button");
        var registerButton = register.AddComponent(new Button());
        register.AddComponent(new ActDisObj { actObj = [home] });
        registerButton.onClick.Add(BoundAction.Bind(register.AddComponent(new RegisterButtom { myPinObj = pin, resetObj = pin }), nameof(RegisterButtom.onMyClick)));

        var loginWindow = root.Child("login");
        var signIn = loginWindow.Child("button");
        var signInButton = signIn.AddComponent(new Button());
        signIn.AddComponent(new ActDisObj { actObj = [home] });
        signInButton.onClick.Add(BoundAction.Bind(signIn.AddComponent(new SignInBut { logInpg = pin }), nameof(SignInBut.OnSingClick)));
        var forgot = loginWindow.Child("forgot").AddComponent(new Button());
        forgot.onClick.Add(BoundAction.Bind(reset, nameof(PinReset.AskReset)));

        field.AddComponent(new InputFieldEnter { LoginWindow = loginWindow, butLog = signIn, butReg = register });
    }

    /// <summary>Types into the field and lets one frame mirror it, as a button press sees it.</summary>
    public PinPage Type(string digits)
    {
        Field.text = digits;
        Host.Step();
        return this;
    }

    public bool SignIn(string digits)
    {
        Home.SetActive(false);
        Type(digits);
        SignInButton.RunClickActions();
        return Home.ActiveSelf;
    }

    public bool Register(string digits)
    {
        Home.SetActive(false);
        Type(digits);
        RegisterButton.RunClickActions();
        return Home.ActiveSelf;
    }

    public void AssertEntryCleared()
    {
        Assert.Equal("", Entry.pin);
        Assert.Equal("", Field.text);
        Assert.All(Cells, c => Assert.Equal("", c.text));
    }
}
