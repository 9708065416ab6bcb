using Wakaremichi.Engine;

using Wakaremichi.Tests.Support;

namespace Wakaremichi.Tests.Engine;

/// <summary>
/// The order of one logic step: the behaviours that stood when it began all start before any of
/// them updates; one made, destroyed, hidden or shown in between counts from the right step.
/// </summary>
public sealed class WorldStepTests
{
    private sealed class Probe : Behaviour
    {
        public required string Name;
        public required List<string> Log;
        public Action? OnStart;
        public Action? OnUpdate;

        public override void Start()
        {
            Log.Add(Name + ".start");
            OnStart?.Invoke();
        }

        public override void Update()
        {
            Log.Add(Name + ".update");
            OnUpdate?.Invoke();
        }
    }

    private sealed class Scene
    {
        public readonly List<string> Log = [];
        public readonly World World;

        public Scene()
        {
            World = TestWorld.Bare();
            World.AddScreen("a", _ => { });
            World.AddScreen("b", _ => { });
            World.Begin("a");
        }

        public Probe Add(string name, GameObject? on = null) =>
            (on ?? World.Create(name)).Add(new Probe { Name = name, Log = Log });

        /// <summary>One step; what the behaviours did in it.</summary>
        public string Step()
        {
            Log.Clear();
            World.Step();
            return string.Join(" ", Log);
        }
    }

    [Fact]
    public void Every_start_of_a_step_comes_before_its_updates_and_a_behaviour_made_in_a_step_begins_at_the_next()
    {
        var s = new Scene();
        var a = s.Add("a");
        s.Add("b");
        Assert.Equal("a.start b.start a.update b.update", s.Step());

        // Made inside an update, and inside a start: neither runs in the step that made it.
        a.OnUpdate = () =>
        {
            a.OnUpdate = null;
            s.Add("c").OnStart = () => s.Add("d");
        };
        Assert.Equal("a.update b.update", s.Step());
        Assert.Equal("c.start a.update b.update c.update", s.Step());
        Assert.Equal("d.start a.update b.update c.update d.update", s.Step());
        Assert.Equal("a.update b.update c.update d.update", s.Step());

        // Made between two steps: it starts and updates in the next one.
        s.Add("e");
        Assert.Equal("e.start a.update b.update c.update d.update e.update", s.Step());
    }

    [Fact]
    public void A_destroyed_or_hidden_object_is_not_updated_from_that_moment_on()
    {
        var s = new Scene();
        var a = s.Add("a");
        var b = s.Add("b");
        var c = s.Add("c");
        s.Step();

        // Destroyed by an earlier behaviour of the same step: no update in it, and none after.
        a.OnUpdate = () =>
        {
            a.OnUpdate = null;
            s.World.Destroy(b.gameObject);
        };
        Assert.Equal("a.update c.update", s.Step());
        Assert.Equal("a.update c.update", s.Step());

        c.gameObject.SetActive(false);
        Assert.Equal("a.update", s.Step());
        c.gameObject.SetActive(true);
        Assert.Equal("a.update c.update", s.Step());

        // A second behaviour on a live object, then the whole screen replaced at the next step.
        s.Add("c2", c.gameObject);
        Assert.Equal("c2.start a.update c.update c2.update", s.Step());
        s.World.LoadScreen("b");
        Assert.Equal("", s.Step());
        var f = s.Add("f");
        Assert.Equal("f.start f.update", s.Step());
        Assert.Same(f, s.World.FindComponent<Probe>());
    }

    [Fact]
    public void A_behaviour_whose_object_dies_before_its_first_step_never_starts()
    {
        var s = new Scene();
        s.Add("a");
        var b = s.Add("b");
        s.World.Destroy(b.gameObject);
        Assert.Equal("a.start a.update", s.Step());
        Assert.Equal("a.update", s.Step());

        // Destroyed by a start earlier in the same step.
        var c = s.Add("c");
        var d = s.Add("d");
        c.OnStart = () => s.World.Destroy(d.gameObject);
        Assert.Equal("c.start a.update c.update", s.Step());
        Assert.Equal("a.update c.update", s.Step());
    }

    [Fact]
    public void Find_gives_the_first_live_object_of_a_name_in_the_order_they_were_made()
    {
        var s = new Scene();
        Assert.Null(s.World.Find("x"));
        var first = s.World.Create("x");
        var second = s.World.Create("x");
        Assert.Same(first, s.World.Find("x"));
        Assert.Same(first, s.World.Find("x"));
        s.World.Destroy(first);
        Assert.Same(second, s.World.Find("x"));
        s.World.Create("x");
        Assert.Same(second, s.World.Find("x"));
        var kept = s.World.Create("kept");
        s.World.DontDestroyOnLoad(kept);
        s.World.LoadScreen("b");
        s.World.Step();
        Assert.Null(s.World.Find("x"));
        Assert.Same(kept, s.World.Find("kept"));
    }

    [Fact]
    public void A_behaviour_without_an_update_of_its_own_still_starts_and_leaves_the_others_alone()
    {
        var s = new Scene();
        var quiet = s.World.Create("quiet").Add(new OnlyStart());
        s.Add("a");
        Assert.Equal("a.start a.update", s.Step());
        Assert.Equal(1, quiet.Starts);
        Assert.Equal("a.update", s.Step());
        Assert.Equal(1, quiet.Starts);
    }

    private sealed class OnlyStart : Behaviour
    {
        public int Starts;

        public override void Start() => Starts++;
    }
}
