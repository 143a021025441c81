/*
 * Checks that ground tiles kept out of the physics solver until something needs them behave like
 * tiles that are always there. A scene is built with the on-demand setting on or off and run frame
 * by frame in a headless host. After that, either the results under both settings are compared as
 * text, or the fixtures now in the solver are counted. Scene changes and checks go through the
 * host between runs of frames, and each run has its own host. The last test holds the full level
 * to the same rule after heavy carving.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Destructible;
using Engine.Graphics;
using Engine.Physics;
using Engine.Hosting;
using Game.World;
using Tests.Physics;

namespace Tests.World;

/// <summary>
/// The ground's tile colliders with shapes on demand: the solver only holds the tiles near bodies and queries, yet
/// contacts and queries behave as if every tile were there.
/// </summary>
public class GroundOnDemandTests
{
    /// <summary>An 8 x 8 unit square of ground (4 x 4 tiles) centred on a pivot that turns at <paramref name="speed"/> °/s.</summary>
    private static HeadlessHost Ground(bool onDemand, float speed, out Func<GroundLayer> layer, Action? extra = null)
    {
        // Set by the scene callback and read through the delegate, since a lambda can't capture an
        // out parameter. 256 pixels at 32 per unit, centred on the pivot, make an unturned square
        // that spans -4 to 4 on both axes.
        GroundLayer built = null!;
        var host = GroundFixture.Host(() =>
        {
            var pivot = GroundFixture.Pivot();
            built = GroundFixture.Layer(pivot.Transform, "Crust", 256, 256, ppu: 32f, pivot: new Vector2(0.5f, 0.5f), onDemand: onDemand);
            GroundFixture.Service(pivot, speed);
            // Extra objects come last, when the layer and its service already exist.
            extra?.Invoke();
        });
        layer = () => built;
        return host;
    }

    /// <summary>
    /// Finds the tile under a world point by way of the sprite's pixel grid, so the lookup follows
    /// the ground as it turns. Floor is needed because a plain cast rounds toward zero: pixel -0.5
    /// would land in column 0 instead of -1.
    /// </summary>
    private static Collider2D? TileAtWorld(GroundLayer layer, Vector2 world)
    {
        var d = layer.destructible!;
        var p = d.WorldToPixelPoint(world);
        return d.TileColliderAt((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y));
    }

    /// <summary>
    /// Holds both the tile's name and the distance, so two runs agree only if they hit the same
    /// tile at the same distance to three decimals. A miss reads "none", as it does in the collider
    /// overload.
    /// </summary>
    private static string Describe(RaycastHit2D hit) =>
        hit ? hit.Collider!.Name + "@" + hit.Distance.ToString("F3", CultureInfo.InvariantCulture) : "none";

    private static string Describe(Collider2D? c) => c != null ? c.Name : "none";

    /// <summary>Each query, and whether it should find the ground (the carved tunnel is empty).</summary>
    public static TheoryData<string, bool> Queries => new()
    {
        { "ray at the outer wall", true },
        { "ray down the tunnel", true },
        { "endless diagonal ray", true },
        { "circle cast down the tunnel", true },
        { "point in solid ground", true },
        { "point in the tunnel", false },
        { "circle at the outer wall", true },
        { "box inside the tunnel", false },
        { "turned box across the tunnel wall", true },
    };

    /// <summary>Runs a query placed in the ground's pixel frame (it has turned since the tunnel was carved).</summary>
    private static string Query(string kind, DestructibleSprite ground, int mask)
    {
        var w = GroundFixture.Physics;
        // Positions are in ground pixels, 32 to a unit, while the lengths and sizes given to the
        // queries are in world units. A start at x = -800 is therefore 25 units outside the left
        // edge.
        Vector2 P(float x, float y) => ground.PixelToWorldPoint(new Vector2(x, y));
        // Two points one pixel apart give the ground's x axis in world space; normalising is
        // needed because they are only 1/32 of a unit apart.
        var along = Vector2.Normalize(P(1f, 140f) - P(0f, 140f));
        var angle = ground.Transform.Rotation;
        // The tunnel is 0.6 units high around y = 140, so the 0.4 box and the circle of radius 0.2
        // fit inside. The 0.2 x 1 box turned by 60° reaches 0.5 * cos 60° + 0.1 * sin 60° = 0.34
        // units from the centre line, past the wall at 0.3. The circle at y = 290 has a radius of
        // 38.4 pixels and dips to 251.6, just inside the edge at 256. The diagonal ray is fixed in
        // the world but passes 0.71 units from the centre, so it crosses the square at any angle.
        return kind switch
        {
            "ray at the outer wall" => Describe(w.Raycast(P(-800f, 60f), along, 60f, mask)),
            "ray down the tunnel" => Describe(w.Raycast(P(-800f, 140f), along, 60f, mask)),
            "endless diagonal ray" => Describe(w.Raycast(new Vector2(-40f, -41f), Vector2.One, float.PositiveInfinity, mask)),
            "circle cast down the tunnel" => Describe(w.CircleCast(P(-800f, 140f), 0.2f, along, 60f, mask)),
            "point in solid ground" => Describe(w.OverlapPoint(P(200f, 60f), mask)),
            "point in the tunnel" => Describe(w.OverlapPoint(P(60f, 140f), mask)),
            "circle at the outer wall" => Describe(w.OverlapCircle(P(128f, 290f), 1.2f, mask)),
            "box inside the tunnel" => Describe(w.OverlapBox(P(100f, 140f), new Vector2(0.2f, 0.4f), angle, mask)),
            "turned box across the tunnel wall" => Describe(w.OverlapBox(P(100f, 140f), new Vector2(0.2f, 1f), angle + 60f, mask)),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    /// <summary>
    /// Both settings get the same frames and the same carve, so the ground stands at the same angle
    /// when the query runs. The scene has no body that could have woken the tiles beforehand.
    /// </summary>
    [Theory]
    [MemberData(nameof(Queries))]
    public void QueriesFarFromAnyBodySeeTheSameGroundAsWithEveryTileBuilt(string kind, bool hits)
    {
        string Run(bool onDemand)
        {
            using var host = Ground(onDemand, speed: 20f, out var layer);
            host.Frames(10);
            // A tunnel along the ground's own x axis, from outside its left edge to just past its centre.
            host.Do(() => DestructibleStamp.Stamp(GroundFixture.GroundMask, layer().destructible!.PixelToWorldPoint(new Vector2(80f, 140f)),
                new Vector2(5.2f, 0.6f), layer().Transform.Rotation, GroundFixture.Square, Color.White));
            // The stamp is 5.2 units, or 166.4 pixels, long around x = 80. The tunnel thus runs
            // from -3.2 to 163.2 and ends in solid ground, which is what the ray down the tunnel
            // hits.
            host.Frames(10);
            return host.Get(() => Query(kind, layer().destructible!, GroundFixture.GroundMask));
        }

        var eager = Run(onDemand: false);
        // The fully built ground is held to the expected answer first; without this, two runs that
        // both wrongly find nothing would pass as equal.
        Assert.Equal(hits, eager != "none");
        Assert.Equal(eager, Run(onDemand: true));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AStillTriggerWakesTheTilesUnderItOnlyWhenItsLayerMeetsTheGround(bool ignored, bool wakes)
    {
        const int pickups = 12;
        using var host = Ground(onDemand: true, speed: 0f, out _, () =>
        {
            var pickup = new GameObject("Pickup") { Layer = pickups };
            pickup.AddComponent<CircleCollider2D>(c => { c.Radius = 0.3f; c.IsTrigger = true; });
            pickup.AddComponent<ContactJournal>(); // someone listens to it
        });
        // Set before the frames run: a tile woken earlier would be held for a while and raise the
        // count even though the layers now ignore each other.
        host.Do(() => GroundFixture.Physics.IgnoreLayerCollision(pickups, LayerMask.NameToLayer("Ground"), ignored));
        host.Frames(5);
        Assert.Equal(wakes, host.Get(() => GroundFixture.Physics.FixtureCount) > 1); // the trigger's own is always there
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AWideTriggerOfABodyWakesTheGroundOnlyWhenItsLayerMeetsTheGround(bool ignored, bool wakes)
    {
        const int collectors = 14;
        using var host = Ground(onDemand: true, speed: 0f, out _, () =>
        {
            // A small body well above the ground, with a wide trigger reaching into it.
            var body = PhysicsScene.Body("Boat", new Vector2(0f, 7f), RigidbodyType2D.Dynamic, Vector2.Zero, radius: 0.3f);
            // Without gravity the body stays at y = 7. Its own circle ends at 6.7, while the
            // trigger reaches down to 3.5, half a unit below the ground's top edge at 4.
            body.GravityScale = 0f;
            // The layer is set on the child alone, so the ignored pair is about the trigger.
            var sensor = new GameObject("Intake", body.Transform) { Layer = collectors };
            sensor.AddComponent<CircleCollider2D>(c => { c.Radius = 3.5f; c.IsTrigger = true; });
            sensor.AddComponent<ContactJournal>();
        });
        host.Do(() => GroundFixture.Physics.IgnoreLayerCollision(collectors, LayerMask.NameToLayer("Ground"), ignored));
        host.Frames(5);
        Assert.Equal(wakes, host.Get(() => GroundFixture.Physics.FixtureCount) > 2); // the body's own two are always there
    }

    [Fact]
    public void TilesFarFromEverythingHaveNoFixturesAndTilesAQueryWokeLetGoLater()
    {
        using var host = Ground(onDemand: true, speed: 20f, out var layer);
        host.Frames(5);
        host.Do(() =>
        {
            // All 16 tile colliders exist as objects although none has a fixture yet; only their
            // part in the solver is held back.
            Assert.Equal(16, layer().destructible!.TileColliderCount);
            Assert.Equal(0, GroundFixture.Physics.FixtureCount);
            // No step runs between the count of zero and this ray, so the tiles have to be fetched
            // during the query itself.
            Assert.True(GroundFixture.Physics.Raycast(new Vector2(-30f, 0f), Vector2.UnitX, 60f, GroundFixture.GroundMask));
            Assert.True(GroundFixture.Physics.FixtureCount > 0, "the ray's tiles are in the solver");
        });
        // The hold is counted in physics steps, taken as 0.02 seconds each; five extra steps put
        // the check past its end.
        host.Seconds((PhysicsWorld.DemandHoldSteps + 5) * 0.02f);
        host.Do(() => Assert.Equal(0, GroundFixture.Physics.FixtureCount));
    }

    [Fact]
    public void ADynamicBodyFlyingAtTheGroundHitsItWhileTheFarSideStaysOutOfTheSolver()
    {
        Rigidbody2D ball = null!;
        ContactJournal journal = null!;
        using var host = Ground(onDemand: true, speed: 20f, out var layer, () =>
        {
            // The ball's front starts at x = -19.7, 15.7 units from the unturned edge at -4. At 25
            // units per second that takes about 0.63 seconds, in which the ground turns by some
            // 13°.
            ball = PhysicsScene.Body("Ball", new Vector2(-20f, 0.2f), RigidbodyType2D.Dynamic, new Vector2(25f, 0f), radius: 0.3f);
            journal = ball.GameObject.AddComponent<ContactJournal>();
        });
        // Stops at the first contact; a ball that never meets the ground ends the wait after 200
        // frames and fails the first check below.
        var hit = host.Until(() => journal.Collisions.Count > 0, maxFrames: 200);
        host.Frames(5);
        host.Do(() =>
        {
            Assert.True(hit, "the ball met the ground");
            Assert.StartsWith("Tile ", journal.Collisions[0].OtherCollider.Name);
            Assert.True(ball.Position.X < -3.5f, "it did not pass into the ground: " + ball.Position.X.ToString(CultureInfo.InvariantCulture));
            // Looked up at the ground's present angle, so this is whichever tile is on the far
            // side now. It must be empty at the same moment as the tile that was hit still has its
            // fixtures.
            var far = TileAtWorld(layer(), new Vector2(3f, 0.2f))!;
            Assert.Empty(far.fixtures);
            Assert.NotEmpty(journal.Collisions[0].OtherCollider.fixtures);
        });
    }

    /// <summary>
    /// The sensor's centre is 3.16 units from the pivot, and its corners stay within the 4 units to
    /// the nearest edge, so it lies inside the ground at any angle.
    /// </summary>
    [Fact]
    public void AStillTriggerInTheGroundSeesTheTilesItOverlaps()
    {
        ContactJournal journal = null!;
        using var host = Ground(onDemand: true, speed: 20f, out _, () =>
            journal = PhysicsScene.Box("Sensor", new Vector2(1f, 3f), new Vector2(0.5f, 0.5f), trigger: true).GameObject.AddComponent<ContactJournal>());
        host.Frames(10);
        host.Do(() => Assert.Contains(journal.Entries, e => e.StartsWith("TriggerEnter:Tile ", StringComparison.Ordinal)));
    }

    [Fact]
    public void ABallRestingOnTheTurningGroundSeesTheSameEnterStayExitAsWithEveryTileBuilt()
    {
        Dictionary<string, string> Run(bool onDemand)
        {
            TileJournal journal = null!;
            using var host = Ground(onDemand, speed: 6f, out _, () =>
            {
                var ball = PhysicsScene.Body("Ball", new Vector2(0.7f, 4.3f), RigidbodyType2D.Dynamic, radius: 0.3f);
                journal = ball.GameObject.AddComponent<TileJournal>();
            });
            // Gravity presses the ball onto the ground, whose top edge it just touches at y = 4.
            // It is set before the counted frames, so both runs start alike.
            host.Do(() => GroundFixture.Physics.Gravity = new Vector2(0f, -9.81f));
            host.Frames(240);
            return journal.PerTile();
        }

        var eager = Run(onDemand: false);
        // At least one tile must report an enter followed by several stays, since two empty
        // journals would also be equal.
        Assert.Contains(eager.Values, v => v.StartsWith("Enter,Stay*", StringComparison.Ordinal));
        Assert.Equal(eager, Run(onDemand: true));
    }

    /// <summary>Contact notifications per tile, folded: "Enter,Stay*,Exit".</summary>
    private sealed class TileJournal : Behaviour
    {
        /// <summary>
        /// Notifications in order of arrival. The key is the tile's name, because the two runs have
        /// different collider objects for the same tile.
        /// </summary>
        private readonly Dictionary<string, List<string>> _byTile = new();

        private void Note(Collision2D c, string kind)
        {
            var name = c.OtherCollider.Name;
            if (!_byTile.TryGetValue(name, out var list)) _byTile[name] = list = new();
            list.Add(kind);
        }

        protected override void OnCollisionEnter2D(Collision2D c) => Note(c, "Enter");
        protected override void OnCollisionStay2D(Collision2D c) => Note(c, "Stay");
        protected override void OnCollisionExit2D(Collision2D c) => Note(c, "Exit");

        /// <summary>
        /// Folds repeats so that the exact number of stays doesn't matter, while the order and any
        /// renewed contact do. Enter, Stay, Stay, Exit gives "Enter,Stay*,Exit"; a single Stay gets
        /// no star, and Enter, Exit, Enter is kept as it is.
        /// </summary>
        public Dictionary<string, string> PerTile()
        {
            var result = new Dictionary<string, string>();
            foreach (var (tile, list) in _byTile)
            {
                var parts = new List<string>();
                for (var i = 0; i < list.Count; i++)
                {
                    var run = 1;
                    // Leaves i on the last entry of the run, so list[i] still names this kind and
                    // the outer loop goes on with the next one.
                    while (i + 1 < list.Count && list[i + 1] == list[i]) { i++; run++; }
                    parts.Add(run > 1 ? list[i] + "*" : list[i]);
                }
                result[tile] = string.Join(",", parts);
            }
            return result;
        }
    }

    /// <summary>
    /// The booted level after 600 carves under the drone patrol area, a trigger nothing listens to: once the hold
    /// time has passed, every ground piece still in the solver is near a dynamic body or a listening trigger.
    /// </summary>
    [Fact]
    public void In_the_level_only_moving_bodies_and_listening_triggers_keep_the_carved_ground_in_the_solver()
    {
        using var level = new LevelBoot();
        var host = level.Host;
        var carves = 0;
        for (var frame = 0; frame < 60; frame++)
        {
            host.Do(() =>
            {
                // The counter runs on across frames, which gives 30 columns 0.5 apart and 20 rows
                // 0.37 apart. With carves at 31, the spot is column 1 of row 1, at (-7, 4.87); the
                // last row is at y = 11.53.
                for (var i = 0; i < 10; i++, carves++)
                {
                    // A grid over the patrol area (x -8..8, y 4..12), a new spot every carve.
                    var at = new Vector2(-7.5f + (carves % 30) * 0.5f, 4.5f + (carves / 30) * 0.37f);
                    DestructibleStamp.Stamp(GroundFixture.GroundMask, at, new Vector2(0.5f), 0f, StampShape.SoftCircle(), Color.White);
                }
            });
            level.Frames(1);
        }
        Assert.Equal(600, carves);
        level.Seconds(2f); // well past the half second a piece is held after it was last wanted

        host.Do(() =>
        {
            var world = GroundFixture.Physics;
            // The colliders entitled to keep ground in the solver. On-demand pieces are left out,
            // or each held piece could justify itself.
            var askers = world.Colliders
                .Where(c => c.IsLive && c.fixtures.Count > 0 && !c.demandListed &&
                            (c.hostBody!.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic ||
                             (c.IsTrigger && c.GetComponents<Behaviour>().Any(ListensToTriggers))))
                .Select(c => c.Bounds)
                .ToList();
            var held = world.Colliders.Where(c => c.demandListed && c.fixtures.Count > 0).ToList();
            // A piece is stray when no asker's box comes within 3 units of it on both axes.
            var stray = held.Where(c => !askers.Any(a => Near(Box(c), a, 3f))).Select(c => c.Name).ToList();
            Assert.True(stray.Count == 0, $"{stray.Count} of {held.Count} ground pieces held with nothing near: {string.Join(", ", stray.Take(5))}");
        });

        // Looks the callbacks up on the behaviour's actual type: the declaring type is Behaviour
        // itself only where no subclass overrides the method. One override out of the three is
        // enough. NonPublic is what lets the lookup find protected methods.
        static bool ListensToTriggers(Behaviour b) =>
            new[] { "OnTriggerEnter2D", "OnTriggerStay2D", "OnTriggerExit2D" }.Any(n =>
                b.GetType().GetMethod(n, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, new[] { typeof(Collider2D) })?.DeclaringType != typeof(Behaviour));

        // World box around the fixtures the collider has in the solver, under its body's current
        // transform. It needs at least one fixture, which the caller's filter ensures.
        static Bounds2D Box(Collider2D c)
        {
            c.hostBody!.GetTransform(out var xf);
            var box = default(Bounds2D);
            for (var i = 0; i < c.fixtures.Count; i++)
            {
                c.fixtures[i].Shape.ComputeAABB(out var aabb, ref xf, 0);
                var b = new Bounds2D(new Vector2(aabb.LowerBound.X, aabb.LowerBound.Y), new Vector2(aabb.UpperBound.X, aabb.UpperBound.Y));
                // The first box is taken as it is; joining it to the default box would stretch the
                // result to the world origin.
                box = i == 0 ? b : box.Encapsulate(b);
            }
            return box;
        }

        // Overlap on both axes after growing a by the margin, touching included. With a margin of
        // 3, an a that ends at x = 1 is near a b that starts at 4, but not one that starts at 4.1.
        static bool Near(Bounds2D a, Bounds2D b, float margin) =>
            a.Min.X - margin <= b.Max.X && b.Min.X <= a.Max.X + margin && a.Min.Y - margin <= b.Max.Y && b.Min.Y <= a.Max.Y + margin;
    }
}
