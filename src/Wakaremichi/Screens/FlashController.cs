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
        clock += World.deltaTime;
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
        float t = Math.Clamp(World.deltaTime, 0f, 1f);
        var c = img.Color;
        img.Color = new Rgba(c.R * (1 - t), c.G * (1 - t), c.B * (1 - t), c.A * (1 - t));
    }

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
