namespace Velmora.Engine;

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> off, the one on cannot be clicked off.</summary>
public sealed class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal bool IsOnlyOn(Toggle toggle) => toggle.IsOn && _toggles.Count(t => t.IsOn) == 1;

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle on) => TurnOffAllBut(on);

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff() => TurnOffAllBut(null);

    // Over a copy: a change handler may add a toggle to the group or take one out.
    private void TurnOffAllBut(Toggle? keep)
    {
        foreach (var toggle in _toggles.ToArray())
        {
            if (toggle != keep && toggle.IsOn)
            {
                toggle.SetIsOnWithoutNotify(false);
                toggle.OnValueChanged.Invoke(false);
            }
        }
    }
}
