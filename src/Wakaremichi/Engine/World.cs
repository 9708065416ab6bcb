namespace Wakaremichi.Engine;

/// <summary>The machine-facing services a world runs on.</summary>
public sealed class Services
{
    public required IRandom Random { get; init; }
    public required IPreferenceStore Prefs { get; init; }
    public required IDebugLog Log { get; init; }
    public required IDevice Device { get; init; }
    public required IAudio Audio { get; init; }
    public IDialog? Dialog { get; init; }
    public Ads.IAdsClient? Ads { get; init; }
}

public enum InputKey { Confirm, Left, Right, Cancel }

/// <summary>
/// Our small engine: screens opened by name, objects found by name (some kept alive across
/// screens), a start and an update call per behaviour, a fixed 60 Hz logic step, waits and
/// tweens on game time, and the services. It knows nothing of the game it runs.
/// </summary>
public sealed class World
{
    public const int StepsPerSecond = 60;
    public const float DeltaTime = 1f / StepsPerSecond;

    private readonly Dictionary<string, Action<World>> screens = new(StringComparer.Ordinal);
    private readonly List<GameObject> objects = new();
    // What Find answered for each name since the objects last changed (null for none).
    private readonly Dictionary<string, GameObject?> found = new(StringComparer.Ordinal);
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Wait> waits = new();
    private readonly List<Wait> finishedWaits = new();
    // The behaviours a step runs, as they stood when it began: a copy of the list, taken again
    // only after the list has changed, so a quiet step copies nothing.
    private Behaviour[] stepBehaviours = [];
    private int stepBehaviourCount;
    private bool behavioursChanged;
    private bool startsPending;
    private readonly List<GameObject> drawOrder = new();
    private bool drawOrderDirty = true;
    private string? pendingScreen;
    private long serial;
    private bool stepping;
    private readonly Ads.IAdsClient? ads;

    public World(Services services)
    {
        Services = services;
        ads = services.Ads;
        Tweens = new TweenRunner();
        Dialog = services.Dialog ?? new OverlayDialog();
        Dialog.Attach(this);
    }

    public Services Services { get; }
    public IRandom Random => Services.Random;
    public IPreferenceStore Prefs => Services.Prefs;
    public IDebugLog Log => Services.Log;
    public IDevice Device => Services.Device;
    public IAudio Audio => Services.Audio;
    public IDialog Dialog { get; }
    public Ads.IAdsClient? Ads => Services.Ads;
    public TweenRunner Tweens { get; }

    /// <summary>The duration of one logic step in seconds, the same every step.</summary>
    public float deltaTime => DeltaTime;

    /// <summary>Logic steps run so far.</summary>
    public long Frame { get; private set; }

    public string? CurrentScreen { get; private set; }

    /// <summary>Rises by one with every change of screen (the window fades on it).</summary>
    public int ScreenVersion { get; private set; }

    /// <summary>
    /// Rises whenever something a window draws of this world may look different: an object made,
    /// destroyed, shown, hidden, moved, resized, scaled or put on another layer, a component
    /// added, a label's text or look, a bar's value, a picture or its colour, a button's look;
    /// and on every step while a tween runs. Setting a value to what it already is changes
    /// nothing, so a screen that rewrites the same text each step stays still. A window that
    /// drew at one version need not draw again until it rises.
    /// </summary>
    public long LookVersion { get; private set; }

    internal void LookChanged() => LookVersion++;

    private readonly List<int> modalLayers = new();

    /// <summary>While set, only buttons on objects of this layer or above take taps (a dialog or an ad is open).</summary>
    public int? ModalLayer => modalLayers.Count == 0 ? null : modalLayers.Max();

    public void PushModal(int layer) => modalLayers.Add(layer);

    public void PopModal(int layer) => modalLayers.Remove(layer);

    public bool QuitRequested { get; private set; }

    /// <summary>Raised at the end of every step (hosts clear their one-step input here).</summary>
    public event Action? AfterStep;

    public void RequestQuit() => QuitRequested = true;

    public void AddScreen(string name, Action<World> build) => screens[name] = build;

    /// <summary>Opens a screen in place of the current one; it takes effect at the start of the next step.</summary>
    public void LoadScreen(string name)
    {
        if (!screens.ContainsKey(name))
        {
            throw new ArgumentException($"no screen named '{name}'", nameof(name));
        }
        pendingScreen = name;
    }

    /// <summary>Builds the first screen at once, so it can be inspected before the first step.</summary>
    public void Begin(string name)
    {
        LoadScreen(name);
        ApplyPendingScreen();
    }

    public GameObject Create(string name, int layer = 0)
    {
        var o = new GameObject(this, name, layer, serial++);
        objects.Add(o);
        found.Clear();
        drawOrderDirty = true;
        LookChanged();
        return o;
    }

    /// <summary>Keeps an object alive across every change of screen.</summary>
    public void DontDestroyOnLoad(GameObject o) => o.Persistent = true;

    public void Destroy(GameObject o)
    {
        if (o.Destroyed)
        {
            return;
        }
        o.Destroyed = true;
        objects.Remove(o);
        found.Clear();
        if (behaviours.RemoveAll(b => b.Owner == o) > 0)
        {
            behavioursChanged = true;
        }
        waits.RemoveAll(w => w.Owner == o);
        Tweens.KillAll(o);
        drawOrderDirty = true;
        LookChanged();
    }

    /// <summary>The first live object of that name, in the order they were made.</summary>
    public GameObject? Find(string name)
    {
        if (found.TryGetValue(name, out var known))
        {
            return known;
        }
        GameObject? first = null;
        foreach (var o in objects)
        {
            if (o.Name == name)
            {
                first = o;
                break;
            }
        }
        found[name] = first;
        return first;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var o in objects)
        {
            if (o.Get<T>() is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Every live object in drawing order: by layer, then by creation.</summary>
    public IReadOnlyList<GameObject> Objects
    {
        get
        {
            if (drawOrderDirty)
            {
                drawOrder.Clear();
                drawOrder.AddRange(objects);
                drawOrder.Sort(static (a, b) => a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Serial.CompareTo(b.Serial));
                drawOrderDirty = false;
            }
            return drawOrder;
        }
    }

    /// <summary>Layers changed after creation must re-sort the drawing order.</summary>
    public void LayersChanged()
    {
        drawOrderDirty = true;
        LookChanged();
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            behaviours.Add(b);
            behavioursChanged = true;
            startsPending = true;
        }
    }

    /// <summary>Runs a wait of game time owned by an object; it ends with its owner.</summary>
    public void StartWait(float seconds, Action done, GameObject owner)
    {
        int steps = Math.Max(1, (int)MathF.Round(seconds * StepsPerSecond));
        // A wait started inside a step counts from the next one, as one started by a tap does.
        waits.Add(new Wait(owner, steps, done) { StartedInStep = stepping ? Frame : -1 });
    }

    public int PendingWaits => waits.Count;

    /// <summary>A tap on a button, from a click, a key or a script. Hidden buttons take it too:
    /// the game's own flags decide what a tap does. Only an open dialog holds taps back.</summary>
    public bool Tap(GameObject o)
    {
        if (o.Destroyed || o.Get<Button>() is not { } button)
        {
            return false;
        }
        if (ModalLayer is int modal && o.Layer < modal)
        {
            return false;
        }
        button.OnTap?.Invoke();
        return true;
    }

    public bool Tap(string name) => Find(name) is { } o && Tap(o);

    /// <summary>
    /// A key press: Confirm presses the Confirm button; Left and Right press the choice button that
    /// stands on that half of the screen, wherever its layout put it.
    /// </summary>
    public bool Press(InputKey key)
    {
        var target = ButtonForKey(key);
        return target is not null && Tap(target);
    }

    public GameObject? ButtonForKey(InputKey key)
    {
        GameObject? best = null;
        foreach (var o in Objects)
        {
            if (o.Get<Button>() is not { } b || (ModalLayer is int modal && o.Layer < modal))
            {
                continue;
            }
            bool match = key switch
            {
                InputKey.Confirm => b.Role == KeyRole.Confirm,
                InputKey.Cancel => b.Role == KeyRole.Cancel,
                InputKey.Left => b.Role == KeyRole.SideChoice && o.Position.X < 0,
                InputKey.Right => b.Role == KeyRole.SideChoice && o.Position.X > 0,
                _ => false,
            };
            if (!match)
            {
                continue;
            }
            // Later-drawn (topmost) wins; among equals a shown button beats a hidden one.
            if (best is null || o.Active || !best.Active)
            {
                best = o;
            }
        }
        return best;
    }

    /// <summary>One logic step of 1/60 s.</summary>
    public void Step()
    {
        stepping = true;
        if (pendingScreen is not null)
        {
            ApplyPendingScreen();
        }

        if (behavioursChanged)
        {
            TakeStepBehaviours();
        }
        var running = stepBehaviours;
        int n = stepBehaviourCount;
        // Every behaviour of the step starts before any of them updates. One added during a
        // step starts at the next.
        if (startsPending)
        {
            startsPending = false;
            for (int i = 0; i < n; i++)
            {
                var b = running[i];
                if (!b.Started && !b.Owner!.Destroyed)
                {
                    b.Started = true;
                    b.Start();
                }
            }
        }
        for (int i = 0; i < n; i++)
        {
            var b = running[i];
            var o = b.Owner!;
            if (b.Started && !b.UpdatesNothing && o.Active && !o.Destroyed)
            {
                b.Update();
            }
        }

        Dialog.Update();
        ads?.Update(this);

        // Waits started by a finishing wait count from the next step.
        int count = waits.Count;
        for (int i = 0; i < count;)
        {
            var w = waits[i];
            if (w.StartedInStep == Frame)
            {
                i++;
            }
            else if (--w.StepsLeft <= 0)
            {
                waits.RemoveAt(i);
                count--;
                finishedWaits.Add(w);
            }
            else
            {
                i++;
            }
        }
        if (finishedWaits.Count > 0)
        {
            for (int i = 0; i < finishedWaits.Count; i++)
            {
                var w = finishedWaits[i];
                if (!w.Owner.Destroyed)
                {
                    w.Done();
                }
            }
            finishedWaits.Clear();
        }

        // A tween may be in a pause of its sequence or move by less than a pixel; drawing it is
        // cheaper than working out which.
        if (Tweens.Count > 0)
        {
            LookChanged();
            Tweens.Update(DeltaTime);
        }
        Frame++;
        stepping = false;
        AfterStep?.Invoke();
    }

    private void TakeStepBehaviours()
    {
        int n = behaviours.Count;
        if (stepBehaviours.Length < n)
        {
            stepBehaviours = new Behaviour[Math.Max(n, stepBehaviours.Length * 2)];
        }
        else if (n < stepBehaviourCount)
        {
            // No copy holds on to the behaviours of destroyed objects.
            Array.Clear(stepBehaviours, n, stepBehaviourCount - n);
        }
        behaviours.CopyTo(stepBehaviours);
        stepBehaviourCount = n;
        behavioursChanged = false;
    }

    private void ApplyPendingScreen()
    {
        if (pendingScreen is not { } name)
        {
            return;
        }
        pendingScreen = null;
        foreach (var o in objects.ToList())
        {
            if (!o.Persistent)
            {
                Destroy(o);
            }
        }
        CurrentScreen = name;
        ScreenVersion++;
        LookChanged();
        screens[name](this);
    }

    private sealed class Wait
    {
        public Wait(GameObject owner, int steps, Action done)
        {
            Owner = owner;
            StepsLeft = steps;
            Done = done;
        }

        public GameObject Owner { get; }
        public int StepsLeft { get; set; }
        public long StartedInStep { get; init; }
        public Action Done { get; }
    }
}
