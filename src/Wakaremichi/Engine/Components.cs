namespace Wakaremichi.Engine;

public enum TextAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle }

/// <summary>A text label. Wrapping uses the object's width; "\r\n" is one line break.</summary>
public sealed class Label : Component
{
    private string text = "";
    private Rgba color = Rgba.White;
    private float fontSize = 28;
    private TextAlign align = TextAlign.Center;
    private VerticalAlign vAlign = VerticalAlign.Middle;
    private bool wrap;
    private float lineSpacing = 0.25f;
    private bool shadow;

    public string Text { get => text; set => Set(ref text, value); }

    public Rgba Color { get => color; set => SetColor(ref color, value); }

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize { get => fontSize; set => Set(ref fontSize, value); }

    public TextAlign Align { get => align; set => Set(ref align, value); }

    public VerticalAlign VAlign { get => vAlign; set => Set(ref vAlign, value); }

    public bool Wrap { get => wrap; set => Set(ref wrap, value); }

    /// <summary>Extra space between lines, as a fraction of the font size.</summary>
    public float LineSpacing { get => lineSpacing; set => Set(ref lineSpacing, value); }

    /// <summary>A dark outline behind the glyphs, for text drawn over pictures.</summary>
    public bool Shadow { get => shadow; set => Set(ref shadow, value); }
}

/// <summary>A horizontal bar showing Value out of MaxValue.</summary>
public sealed class Bar : Component
{
    private float value;
    private float maxValue = 1;
    private Rgba fillColor = Rgba.FromHex(0x4caf50);
    private Rgba backColor = Rgba.FromHex(0x202020);
    private Rgba? lowColor;
    private float lowFraction = 0.3f;

    public float Value { get => value; set => Set(ref this.value, value); }

    public float MaxValue { get => maxValue; set => Set(ref maxValue, value); }

    public Rgba FillColor { get => fillColor; set => SetColor(ref fillColor, value); }

    public Rgba BackColor { get => backColor; set => SetColor(ref backColor, value); }

    /// <summary>When the filled fraction falls below LowFraction the fill blends toward LowColor.</summary>
    public Rgba? LowColor { get => lowColor; set => Set(ref lowColor, value); }

    public float LowFraction { get => lowFraction; set => Set(ref lowFraction, value); }

    public float Fraction => MaxValue <= 0 ? 0 : Math.Clamp(Value / MaxValue, 0, 1);
}

/// <summary>Which key of a keyboard or gamepad presses a button.</summary>
public enum KeyRole
{
    None,

    /// <summary>Space, Enter, gamepad A.</summary>
    Confirm,

    /// <summary>A choice button: ← / A / d-pad left press the one standing on the left half, → / D the right one.</summary>
    SideChoice,

    /// <summary>Esc or gamepad B while a dialog is open.</summary>
    Cancel,
}

/// <summary>A tappable button. Its caption, if any, is a Label on the same object.</summary>
public sealed class Button : Component
{
    private Rgba color = Rgba.FromHex(0x3a3f58);
    private Rgba borderColor = Rgba.FromHex(0xc8b27a);
    private bool hovered;
    private bool pressed;

    public Action? OnTap;
    public KeyRole Role;

    public Rgba Color { get => color; set => SetColor(ref color, value); }

    public Rgba BorderColor { get => borderColor; set => SetColor(ref borderColor, value); }

    /// <summary>Set by the window host each frame, for the look only.</summary>
    public bool Hovered { get => hovered; set => Set(ref hovered, value); }

    /// <summary>Set by the window host while the mouse is held on it, for the look only.</summary>
    public bool Pressed { get => pressed; set => Set(ref pressed, value); }
}

/// <summary>
/// A picture loaded by resource path (Sprites/Event/chest), tinted by Color and fitted into
/// the object's size; with no path and Fill set it is a plain rectangle of Color.
/// </summary>
public sealed class Picture : Component
{
    private string? path;
    private Rgba color = Rgba.White;
    private uint colorLook = Rgba.White.Look; // the flash fades its picture every step
    private bool fill;
    private Rgba? border;

    public string? Path { get => path; set => Set(ref path, value); }

    public Rgba Color { get => color; set => SetColor(ref color, ref colorLook, value); }

    public bool Fill { get => fill; set => Set(ref fill, value); }

    public Rgba? Border { get => border; set => Set(ref border, value); }
}

/// <summary>A sound source holding one clip, played once from its start on each Play.</summary>
public sealed class SoundSource : Component
{
    public SoundSource(string clip) => Clip = clip;

    public string Clip { get; set; }

    public void Play() => gameObject.World.Audio.Play(Clip);
}
