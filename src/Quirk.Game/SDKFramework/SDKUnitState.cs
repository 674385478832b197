/*
 * Holds one package's switches and tells listeners when one really changes. Each setter ignores an
 * equal value, stores a new one and then calls Notify, so a listener that reads the state back
 * sees the new value. SDKConfigReader builds one per catalogue entry and copies the file's choices
 * onto it by sdkName.
 */
namespace Quirk.Game.SDKFramework;

/// <summary>One package of the configuration: whether it is used and, for ads, which of its parts.</summary>
public sealed class SDKUnitState
{
    private readonly List<Action<string, bool>> onSelectedChange = new();
    private bool _selected;
    private bool _bannerSelected = true;
    private bool _interSelected = true;
    private bool _videoSelected = true;

    public SDKUnitInfo sdkInfo = new();
    public SDKPackageTheme sdkTheme = SDKPackageTheme.Analystic;
    public string? sdkType;
    public string? sdkName;

    public SDKUnitState()
    {
    }

    public SDKUnitState(SDKPackageTheme sdkTheme, string sdkType, string sdkName)
    {
        this.sdkTheme = sdkTheme;
        this.sdkType = sdkType;
        this.sdkName = sdkName;
    }

    public bool selected
    {
        get => _selected;
        set
        {
            if (_selected == value) return;
            _selected = value;
            Notify(value);
        }
    }

    public bool bannerSelected
    {
        get => _bannerSelected;
        set
        {
            if (_bannerSelected == value) return;
            _bannerSelected = value;
            // Listeners get the package's selected flag, not the banner's: switching the banner
            // off on a selected package sends true.
            Notify(_selected);
        }
    }

    public bool interSelected
    {
        get => _interSelected;
        set
        {
            if (_interSelected == value) return;
            _interSelected = value;
            Notify(_selected);
        }
    }

    public bool videoSelected
    {
        get => _videoSelected;
        set
        {
            if (_videoSelected == value) return;
            _videoSelected = value;
            Notify(_selected);
        }
    }

    public void AddListener(Action<string, bool> callback) => onSelectedChange.Add(callback);

    /// <summary>
    /// Takes out one matching entry, so a callback added twice still fires once.
    /// </summary>
    public void RemoveListener(Action<string, bool> callback) => onSelectedChange.Remove(callback);

    private void Notify(bool value)
    {
        if (onSelectedChange.Count == 0) return;
        // Loops over a copy, so a listener may add or remove listeners while being called.
        foreach (var subscriber in onSelectedChange.ToArray()) subscriber(sdkType ?? "", value);
    }
}
