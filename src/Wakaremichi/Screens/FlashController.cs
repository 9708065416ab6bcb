using System.Runtime.CompilerServices;
using Wakaremichi.Engine;
using Wakaremichi.Record;

namespace Wakaremichi.Screens;

/// <summary>The translucent full-screen flash of the game screen: set at once, then fading.</summary>
public sealed class FlashController : Behaviour
{
    public Picture img = null!;
    public int flashType;

    /// <summary>The last code any event asked for, and how many requests there have been (for traces).</summary>
    public int lastRequested;
    public int requestCount;

    // A colour the fade leaves as it is; nothing to begin with.
    private Rgba settled = Rgba.Clear;

    /// <summary>The player's choices: with soft flashes, a quarter of the strength and at most three a second. Null: as usual.</summary>
    public PlayChoices? choices;

    /// <summary>Game time, and when the last soft flashes began, for the limit of three a second.</summary>
    private double clock;
    private readonly double[] softStarts = [double.NegativeInfinity, double.NegativeInfinity, double.NegativeInfinity];
    private int softNext;

    // By flash code.
    private static readonly Rgba[] Colours =
    [
        Rgba.Clear,
        new(0.5f, 0, 0, 0.5f),
        new(0, 0.5f, 0.5f, 0.5f),
        new(0.5f, 0.5f, 0, 0.5f),
        new(0.5f, 0.5f, 0.5f, 0.5f),
        new(0, 0, 0, 0.5f),
    ];

    public void FlashSwitch(int tmp)
    {
        flashType = tmp;
        lastRequested = tmp;
        requestCount++;
    }

    public override void Start()
    {
        img = gameObject.Get<Picture>()!;
        img.Color = Rgba.Clear;
    }

    public override void Update()
    {
        clock += Engine.World.DeltaTime;
        if (flashType is >= FlashCode.Red and <= FlashCode.Black)
        {
            if (choices?.SoftFlashes != true)
            {
                img.Color = Colours[flashType];
                flashType = FlashCode.None;
                return;
            }
            int code = flashType;
            flashType = FlashCode.None;
            if (SoftFlashAllowed())
            {
                img.Color = Soft(Colours[code]);
                return;
            }
        }
        var c = img.Color;
        // Once the fade can take nothing more off (it ends on nothing, or on the smallest floats,
        // which a factor this close to 1 no longer shrinks), every later frame would only set the
        // same colour again: skip it until the colour is something else.
        if (Same(c, settled))
        {
            return;
        }
        float t = Math.Clamp(Engine.World.DeltaTime, 0f, 1f);
        var next = new Rgba(c.R * (1 - t), c.G * (1 - t), c.B * (1 - t), c.A * (1 - t));
        if (Same(next, c))
        {
            settled = c;
            return;
        }
        img.Color = next;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Same(Rgba a, Rgba b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private static Rgba Soft(Rgba c)
    {
        const float k = PlayChoices.SoftFlashStrength;
        return new Rgba(c.R * k, c.G * k, c.B * k, c.A * k);
    }

    // A soft flash begins only when the third one before it began a second ago or more; one held back
    // is not shown at all (the panel says what happened either way).
    private bool SoftFlashAllowed()
    {
        if (clock - softStarts[softNext] < 1f)
        {
            return false;
        }
        softStarts[softNext] = clock;
        softNext = (softNext + 1) % PlayChoices.SoftFlashesPerSecond;
        return true;
    }
}
