namespace Wakaremichi.Engine;

public enum TextAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle }

/// <summary>A text label. Wrapping uses the object's width; "\r\n" is one line break.</summary>
public sealed class Label : Component
{
    public string Text = "";
    public Rgba Color = Rgba.White;

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize = 28;

    public TextAlign Align = TextAlign.Center;
    public VerticalAlign VAlign = VerticalAlign.Middle;
    public bool Wrap;

    /// <summary>Extra space between lines, as a fraction of the font size.</summary>
    public float LineSpacing = 0.25f;

    /// <summary>A dark outline behind the glyphs, for text drawn over pictures.</summary>
    public bool Shadow;
}

/// <summary>A horizontal bar showing Value out of MaxValue.</summary>
public sealed class Bar : Component
{
    public float Value;
    public float MaxValue = 1;
    public Rgba FillColor = Rgba.FromHex(0x4caf50);
    public Rgba BackColor = Rgba.FromHex(0x202020);

    /// <summary>When the filled fraction falls below LowFraction the fill blends toward LowColor.</summary>
    public Rgba? LowColor;
    public float LowFraction = 0.3f;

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
    public Action? OnTap;
    public KeyRole Role;
    public Rgba Color = Rgba.FromHex(0x3a3f58);
    public Rgba BorderColor = Rgba.FromHex(0xc8b27a);

    /// <summary>Set by the window host each frame, for the look only.</summary>
    public bool Hovered;

    /// <summary>Set by the window host while the mouse is held on it, for the look only.</summary>
    public bool Pressed;
}

/// <summary>
/// A picture loaded by resource path (Sprites/Event/chest), tinted by Color and fitted into
/// the object's size; with no path and Fill set it is a plain rectangle of Color.
/// </summary>
public sealed class Picture : Component
{
    public string? Path;
    public Rgba Color = Rgba.White;
    public bool Fill;
    public Rgba? Border;
}

/// <summary>A sound source holding one clip, played once from its start on each Play.</summary>
public sealed class SoundSource : Component
{
    public SoundSource(string clip) => Clip = clip;

    public string Clip { get; set; }

    public void Play() => gameObject.World.Audio.Play(Clip);
}
