using Wakaremichi.Engine;

namespace Wakaremichi.Screens;

/// <summary>The translucent full-screen flash of the game screen: set at once, then fading.</summary>
public sealed class FlashController : Behaviour
{
    public Picture img = null!;
    public int flashType;

    /// <summary>The last code any event asked for, and how many requests there have been (for traces).</summary>
    public int lastRequested;
    public int requestCount;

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
        if (flashType is >= FlashCode.Red and <= FlashCode.Black)
        {
            img.Color = Colours[flashType];
            flashType = FlashCode.None;
            return;
        }
        float t = Math.Clamp(World.deltaTime, 0f, 1f);
        var c = img.Color;
        img.Color = new Rgba(c.R * (1 - t), c.G * (1 - t), c.B * (1 - t), c.A * (1 - t));
    }
}
