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
/// A third way out of the dialog that a host may offer beside Yes and No (the window's タイトルへ):
/// its button's caption, whether it is offered when the dialog opens, and what it does once chosen
/// (instead of the answer, which is then not given).
/// </summary>
public sealed class DialogChoice
{
    public required string Caption { get; init; }

    public required Action Chosen { get; init; }

    /// <summary>Asked as the dialog opens; offered always when null.</summary>
    public Func<bool>? Offered { get; init; }
}

/// <summary>
/// The dialog drawn inside the game's own window: a dimmed screen, a panel with the message and
/// two buttons, on a layer above everything so nothing else takes taps while it is open. It
/// survives a change of screen. The answer is delivered on the next step, on the frame thread.
/// A host's third choice (<see cref="Extra"/>) stands under the two, in a taller panel.
/// </summary>
public sealed class OverlayDialog : IDialog
{
    public const int Layer = 1000;
    public const string YesButton = "dialogYes";
    public const string NoButton = "dialogNo";

    /// <summary>The button of the host's third choice (<see cref="Extra"/>).</summary>
    public const string ExtraButton = "dialogExtra";

    private World? world;
    private string yesLabel = "Yes";
    private string noLabel = "No";
    private Action<bool>? callback;
    private bool? pendingAnswer;
    private bool extraChosen;
    private bool extraShown;
    private readonly List<GameObject> parts = new();

    public bool IsOpen => callback is not null;

    public string? Message { get; private set; }

    /// <summary>A third choice the host offers under Yes and No; none when null (the usual dialog, as the runner has it).</summary>
    public DialogChoice? Extra { get; set; }

    /// <summary>Whether the open dialog shows the third choice.</summary>
    public bool ExtraShown => IsOpen && extraShown;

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
        extraShown = Extra is { } extra && (extra.Offered?.Invoke() ?? true);

        var dim = Part(w, "dialogDim", Vector3.Zero, new Vector2(540, 960));
        dim.Add(new Picture { Fill = true, Color = new Rgba(0, 0, 0, 0.6f) });

        // With a third choice the panel grows downwards; the message and the two buttons stay where they are.
        var panel = extraShown
            ? Part(w, "dialogPanel", new Vector3(0, -25, 0), new Vector2(440, 350))
            : Part(w, "dialogPanel", new Vector3(0, 20, 0), new Vector2(440, 260));
        panel.Add(new Picture { Fill = true, Color = Rgba.FromHex(0x1b1d2b, 0.97f), Border = Rgba.FromHex(0xc8b27a) });

        var text = Part(w, "dialogMessage", new Vector3(0, 70, 0), new Vector2(400, 120));
        text.Add(new Label { Text = message, FontSize = 30, Wrap = true });

        AddButton(w, YesButton, yesLabel, -100, KeyRole.Confirm, true);
        AddButton(w, NoButton, noLabel, 100, KeyRole.Cancel, false);
        if (extraShown)
        {
            var o = Part(w, ExtraButton, new Vector3(0, -150, 0), new Vector2(370, 70));
            o.Add(new Button { OnTap = () => Choose() });
            o.Add(new Label { Text = Extra!.Caption, FontSize = 30 });
        }
        w.PushModal(Layer);
    }

    /// <summary>Takes the third choice as if its button had been pressed; false when it is not shown.</summary>
    public bool Choose()
    {
        if (!ExtraShown || pendingAnswer is not null || extraChosen)
        {
            return false;
        }
        extraChosen = true;
        return true;
    }

    public bool Answer(bool yes)
    {
        if (!IsOpen || pendingAnswer is not null || extraChosen)
        {
            return false;
        }
        pendingAnswer = yes;
        return true;
    }

    public void Update()
    {
        if (callback is not { } cb || world is not { } w || (pendingAnswer is null && !extraChosen))
        {
            return;
        }
        bool? yes = pendingAnswer;
        var extra = extraChosen ? Extra : null;
        pendingAnswer = null;
        extraChosen = false;
        extraShown = false;
        callback = null;
        Message = null;
        foreach (var p in parts)
        {
            w.Destroy(p);
        }
        parts.Clear();
        w.PopModal(Layer);
        if (extra is not null)
        {
            extra.Chosen();
        }
        else
        {
            cb(yes!.Value);
        }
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
