using System.Numerics;

namespace Wakaremichi.Engine;

/// <summary>A yes/no dialog with settable button labels and an answer callback.</summary>
public interface IDialog
{
    void Attach(World world);

    void SetLabels(string yes, string no, string close);

    void ShowYesNo(string message, Action<bool> answer);

    bool IsOpen { get; }

    /// <summary>Answers the open dialog as if its button had been pressed; false when none is open.</summary>
    bool Answer(bool yes);

    void Update();
}

/// <summary>
/// The dialog drawn inside the game's own window: a dimmed screen, a panel with the message and
/// two buttons, on a layer above everything so nothing else takes taps while it is open. It
/// survives a change of screen. The answer is delivered on the next step, on the frame thread.
/// </summary>
public sealed class OverlayDialog : IDialog
{
    public const int Layer = 1000;
    public const string YesButton = "dialogYes";
    public const string NoButton = "dialogNo";

    private World? world;
    private string yesLabel = "Yes";
    private string noLabel = "No";
    private Action<bool>? callback;
    private bool? pendingAnswer;
    private readonly List<GameObject> parts = new();

    public bool IsOpen => callback is not null;

    public string? Message { get; private set; }

    public void Attach(World world) => this.world = world;

    public void SetLabels(string yes, string no, string close)
    {
        yesLabel = yes;
        noLabel = no;
    }

    public void ShowYesNo(string message, Action<bool> answer)
    {
        var w = world ?? throw new InvalidOperationException("dialog not attached to a world");
        if (IsOpen)
        {
            return;
        }
        Message = message;
        callback = answer;

        var dim = Part(w, "dialogDim", Vector3.Zero, new Vector2(540, 960));
        dim.Add(new Picture { Fill = true, Color = new Rgba(0, 0, 0, 0.6f) });

        var panel = Part(w, "dialogPanel", new Vector3(0, 20, 0), new Vector2(440, 260));
        panel.Add(new Picture { Fill = true, Color = Rgba.FromHex(0x1b1d2b, 0.97f), Border = Rgba.FromHex(0xc8b27a) });

        var text = Part(w, "dialogMessage", new Vector3(0, 70, 0), new Vector2(400, 120));
        text.Add(new Label { Text = message, FontSize = 30, Wrap = true });

        AddButton(w, YesButton, yesLabel, -100, KeyRole.Confirm, true);
        AddButton(w, NoButton, noLabel, 100, KeyRole.Cancel, false);
        w.PushModal(Layer);
    }

    public bool Answer(bool yes)
    {
        if (!IsOpen || pendingAnswer is not null)
        {
            return false;
        }
        pendingAnswer = yes;
        return true;
    }

    public void Update()
    {
        if (pendingAnswer is not bool yes || callback is not { } cb || world is not { } w)
        {
            return;
        }
        pendingAnswer = null;
        callback = null;
        Message = null;
        foreach (var p in parts)
        {
            w.Destroy(p);
        }
        parts.Clear();
        w.PopModal(Layer);
        cb(yes);
    }

    private void AddButton(World w, string name, string caption, float x, KeyRole role, bool yes)
    {
        var o = Part(w, name, new Vector3(x, -60, 0), new Vector2(170, 76));
        o.Add(new Button { Role = role, OnTap = () => Answer(yes) });
        o.Add(new Label { Text = caption, FontSize = 30 });
    }

    private GameObject Part(World w, string name, Vector3 pos, Vector2 size)
    {
        var o = w.Create(name, Layer);
        o.Position = pos;
        o.Size = size;
        w.DontDestroyOnLoad(o);
        parts.Add(o);
        return o;
    }
}
