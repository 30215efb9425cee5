namespace Keepsake.App.Platform;

/// <summary>An on/off control; a change of its on state runs its value-change actions.</summary>
public sealed class Toggle : Component
{
    private bool _isOn;

    public ActionList onValueChanged = new();

    /// <summary>The object shown while the toggle is on (its check mark); optional.</summary>
    public SceneObject? graphic;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }

            _isOn = value;
            graphic?.SetActive(value);
            onValueChanged.Run();
        }
    }

    /// <summary>Sets the state without running the value-change actions (used by loading).</summary>
    public void SetWithoutNotify(bool value)
    {
        _isOn = value;
        graphic?.SetActive(value);
    }
}
