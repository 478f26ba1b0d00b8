using System.Globalization;
using System.Numerics;
using Velmora.Engine;

/// <summary>
/// A developer panel for the ping tool: ping a typed host, ping every host of the list, find the
/// best of the list, with the summaries in a scroll view. When it first runs it pings the list. The
/// list holds the loopback address and the run's ping hosts setting (VELMORA_PING_HOSTS, comma
/// separated), so nothing outside the machine is pinged unless the developer asks for it.
/// </summary>
public sealed class PingGUI : Component, IImmediateGuiDrawer
{
    public const string HostsVariable = RunSettings.PingHostsVariable;

    private const float TimeOut = 4;
    private const int CustomPingTimes = 4;
    private const float RowHeight = 60;

    public List<string> hostLists;

    /// <summary>Echoes per host.</summary>
    public int pingTime = 4;

    /// <summary>The summaries shown, oldest first.</summary>
    public List<string> resultString = [];

    /// <summary>Scroll position of the summaries.</summary>
    public Vector2 pos;

    /// <summary>The host typed by the developer.</summary>
    public string customURL = "";

    private string? _pingTimeText;

    // The list the panel starts with; the run's hosts join it when the panel is made, unless it was replaced.
    private readonly List<string> _defaultHosts = ["127.0.0.1"];

    public PingGUI()
    {
        hostLists = _defaultHosts;
    }

    protected override void OnCreated()
    {
        if (ReferenceEquals(hostLists, _defaultHosts))
        {
            hostLists.AddRange(SceneObject.World.Settings.PingHosts);
        }
    }

    protected override void OnFirstRun() => PingAll();

    public void OnGui(ImmediateGui gui)
    {
        gui.BoxStyle.FontSize = 35;
        gui.TextFieldStyle.FontSize = 32;
        gui.LabelStyle.FontSize = 35;
        gui.ButtonStyle.FontSize = 30;

        gui.Label("URL：");
        customURL = gui.TextField(customURL, gui.ScreenWidth, RowHeight);
        gui.BeginRow(4);
        if (gui.Button("Ping", RowHeight))
        {
            IcmpPingManager.Ping(customURL, TimeOut, CustomPingTimes, AddSummary);
        }
        if (gui.Button("Ping List All", RowHeight))
        {
            PingAll();
        }
        if (gui.Button("PingGetOptimalItem", RowHeight))
        {
            IcmpPingManager.PingGetOptimalItem(hostLists, best => resultString.Add(best.ToString()), TimeOut, pingTime);
        }
        if (gui.Button("Clear", RowHeight))
        {
            resultString.Clear();
        }
        gui.EndRow();
        gui.Label("Ping Times：");
        // The field keeps what was typed, so it can be emptied and typed again; only an integer changes pingTime.
        if (_pingTimeText is null || (int.TryParse(_pingTimeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int shown) && shown != pingTime))
        {
            _pingTimeText = pingTime.ToString(CultureInfo.InvariantCulture);
        }
        _pingTimeText = gui.TextField(_pingTimeText, gui.ScreenWidth, RowHeight);
        if (int.TryParse(_pingTimeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed))
        {
            pingTime = parsed;
        }
        pos = gui.BeginScrollView(pos);
        foreach (var text in resultString)
        {
            gui.Box(text);
        }
        gui.EndScrollView();
    }

    private void PingAll()
    {
        foreach (var host in hostLists.ToArray())
        {
            IcmpPingManager.Ping(host, TimeOut, pingTime, AddSummary);
        }
    }

    private void AddSummary(string text, IcmpPingManager.PingStatistics statistics) => resultString.Add(text);
}
