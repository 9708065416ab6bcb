using System.Numerics;

namespace Wakaremichi.Engine;

/// <summary>
/// Tweens on game time: sequences of scale tweens, a punch of the scale that springs back to
/// where it started, and a fade of a picture's opacity. Stepped by the world, so a test or the
/// headless host sees exactly what the window shows.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> active = new();
    private readonly Stack<Tween> pool = new();

    public int Count => active.Count;

    /// <summary>Scale tweens played one after another, each from where the last one ended.</summary>
    public void ScaleSequence(GameObject target, ReadOnlySpan<(Vector3 To, float Seconds)> steps)
    {
        KillScale(target);
        float delay = 0;
        foreach (var (to, seconds) in steps)
        {
            var t = Rent(target, TweenKind.Scale, seconds);
            t.Delay = delay;
            t.To = to;
            active.Add(t);
            delay += seconds;
        }
    }

    public void ScaleTo(GameObject target, Vector3 to, float seconds) => ScaleSequence(target, [(to, seconds)]);

    /// <summary>
    /// Shakes the scale: a punch of (1.1, 1.1) swells it to 1.1 times and swings it back and forth
    /// <paramref name="vibrato"/> times over <paramref name="seconds"/>, ever weaker; an axis given as 0
    /// is left alone. Elasticity 1 lets each swing go as far back as forward, 0 only forward. It ends
    /// exactly at the scale it started from.
    /// </summary>
    public void PunchScale(GameObject target, Vector3 punch, float seconds, int vibrato, float elasticity)
    {
        KillScale(target);
        var t = Rent(target, TweenKind.Punch, seconds);
        var from = target.Scale;
        t.From = from;
        t.To = new Vector3(Swing(from.X, punch.X), Swing(from.Y, punch.Y), Swing(from.Z, punch.Z));
        t.Vibrato = Math.Max(1, vibrato);
        t.Elasticity = Math.Clamp(elasticity, 0, 1);
        t.Started = true;
        active.Add(t);
    }

    /// <summary>Fades a picture's alpha to <paramref name="alpha"/> in a straight line.</summary>
    public void Fade(Picture picture, float alpha, float seconds)
    {
        var target = picture.gameObject;
        KillKind(target, TweenKind.Fade);
        var t = Rent(target, TweenKind.Fade, seconds);
        t.Picture = picture;
        t.FromAlpha = picture.Color.A;
        t.ToAlpha = alpha;
        t.Started = true;
        active.Add(t);
    }

    public void KillAll(GameObject target)
    {
        for (int i = active.Count - 1; i >= 0; i--)
        {
            if (active[i].Target == target)
            {
                Return(i);
            }
        }
    }

    public void Update(float dt)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.Delay > 0)
            {
                t.Delay -= dt;
                if (t.Delay > 1e-6f)
                {
                    continue;
                }
                // The overshoot of the delay is time already spent in this tween.
                t.Elapsed = -t.Delay;
                t.Delay = 0;
            }
            else
            {
                t.Elapsed += dt;
            }
            if (!t.Started)
            {
                t.Started = true;
                t.From = t.Target.Scale;
            }
            float p = t.Seconds <= 0 ? 1 : Math.Clamp(t.Elapsed / t.Seconds, 0, 1);
            if (t.Elapsed >= t.Seconds - 1e-6f)
            {
                p = 1;
            }
            Apply(t, p);
            if (p >= 1)
            {
                Return(i--);
            }
        }
    }

    private static void Apply(Tween t, float p)
    {
        switch (t.Kind)
        {
            case TweenKind.Scale:
            {
                float e = 1 - ((1 - p) * (1 - p)); // ease out: quick squash, soft landing
                t.Target.Scale = Vector3.Lerp(t.From, t.To, e);
                break;
            }
            case TweenKind.Punch:
            {
                t.Target.Scale = p >= 1 ? t.From : t.From + (t.To * PunchCurve(p, t.Vibrato, t.Elasticity));
                break;
            }
            case TweenKind.Fade:
            {
                var c = t.Picture!.Color;
                c.A = t.FromAlpha + ((t.ToAlpha - t.FromAlpha) * p);
                t.Picture.Color = c;
                break;
            }
        }
    }

    private static float Swing(float from, float punch) => punch == 0 ? 0 : from * (punch - 1);

    /// <summary>A decaying swing: full strength at the first peak, nothing at the end.</summary>
    internal static float PunchCurve(float p, int vibrato, float elasticity)
    {
        float wave = MathF.Sin(p * vibrato * MathF.PI);
        if (wave < 0)
        {
            wave *= elasticity;
        }
        return wave * (1 - p);
    }

    private void KillScale(GameObject target)
    {
        KillKind(target, TweenKind.Scale);
        KillKind(target, TweenKind.Punch);
    }

    private void KillKind(GameObject target, TweenKind kind)
    {
        for (int i = active.Count - 1; i >= 0; i--)
        {
            if (active[i].Target == target && active[i].Kind == kind)
            {
                Return(i);
            }
        }
    }

    private Tween Rent(GameObject target, TweenKind kind, float seconds)
    {
        var t = pool.Count > 0 ? pool.Pop() : new Tween();
        t.Target = target;
        t.Kind = kind;
        t.Seconds = seconds;
        t.Elapsed = 0;
        t.Delay = 0;
        t.Started = false;
        t.Picture = null;
        return t;
    }

    private void Return(int index)
    {
        var t = active[index];
        active.RemoveAt(index);
        t.Target = null!;
        t.Picture = null;
        pool.Push(t);
    }

    private enum TweenKind { Scale, Punch, Fade }

    private sealed class Tween
    {
        public GameObject Target = null!;
        public TweenKind Kind;
        public float Seconds;
        public float Elapsed;
        public float Delay;
        public bool Started;
        public Vector3 From;
        public Vector3 To;
        public int Vibrato;
        public float Elasticity;
        public Picture? Picture;
        public float FromAlpha;
        public float ToAlpha;
    }
}
