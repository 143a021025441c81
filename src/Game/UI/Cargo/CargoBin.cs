/*
 * Mirrors the submarine's hold as a pile of small physics bodies in the HUD. CargoProcessor polls
 * until the level has a player with a hold, subscribes to the hold's events and seeds the bin with
 * what is already held; from then on it turns added, removed, changed and full-hold events into
 * CargoBin calls. CargoBin takes CargoChunk objects from the pool and keeps them in one list while
 * they count as held and in another while they fly out, after which they return to the pool. The
 * bin's capacity must be set before chunks are spawned, because they launch at the scale derived
 * from it. CargoBinViewport works on its own, fitting the bin's camera to the HUD rectangle each
 * frame.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Physics;
using Engine.Pooling;
using Engine.Tweening;
using Engine.UI;
using Game.Economy;
using Game.Framework;
using Game.Submarine;

namespace Game.UI;

/// <summary>
/// One unit of cargo in the HUD's bin: a small sprite of its resource kind on a real physics body that
/// drops in and piles up. Pooled; it collides only with its bin and the other chunks, and falls under its
/// own gravity (the game's world has none).
/// </summary>
public sealed class CargoChunk : Behaviour, IPoolable
{
    public const float Gravity = 9.81f;

    public SpriteRenderer? spriteRenderer;
    public bool debugLogs;

    public CurrencyType Type { get; private set; }
    public Rigidbody2D? Body { get; private set; }

    protected override void Awake()
    {
        Body = GetComponent<Rigidbody2D>();
        if (Body == null) return;
        // Continuous detection sweeps the body along its path, so a small, fast chunk does not
        // pass through a thin wall between two physics steps.
        Body.CollisionDetection = CollisionDetectionMode2D.Continuous;
        Body.Interpolation = RigidbodyInterpolation2D.Interpolate;
    }

    public void SetType(CurrencyType type, Sprite? sprite)
    {
        Type = type;
        // A null sprite or a missing renderer leaves the picture as it is; only the type changes.
        if (sprite != null && spriteRenderer != null) spriteRenderer.Sprite = sprite;
    }

    /// <summary>
    /// Undoes what an earlier use may have left on a pooled chunk: DrainOne shrinks it to zero and
    /// switches its physics off, and its old speed and spin would otherwise carry over.
    /// </summary>
    public void Launch(float spinImpulse, float scale)
    {
        // Killed before the scale is set, since a resize tween still running would overwrite it on
        // its next update.
        Tweens.KillTarget(Transform);
        Transform.LocalScale = new Vector3(scale);
        if (Body == null) return;
        Body.Simulated = true;
        Body.Velocity = Vector2.Zero;
        Body.AngularVelocity = 0f;
        Body.WakeUp();
        // The range is symmetric around zero, so chunks spin either way and do not land in
        // identical poses.
        Body.AddTorque(GameRandom.Range(-spinImpulse, spinImpulse), ForceMode2D.Impulse);
    }

    /// <summary>
    /// Tagged with the Transform as its target, which is how Launch, DrainOne and OnDespawn find
    /// this tween and stop it.
    /// </summary>
    public void Resize(float scale, float duration) =>
        Transform.TweenScale(new Vector3(scale), duration).WithTarget(Transform);

    protected override void FixedUpdate()
    {
        // Multiplying by the mass makes the fall independent of it: a mass of 2 gets a force of
        // 19.62 and still accelerates at 9.81. The force lasts one physics step, so it is applied
        // again in each one.
        if (Body != null && Body.Simulated) Body.AddForce(new Vector2(0f, -Gravity * Body.Mass));
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!debugLogs) return;
        var other = collision.OtherCollider;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[CargoChunk] {0} hit '{1}' layer={2}",
            Type, other != null ? other.GameObject.Name : "", other != null ? LayerMask.LayerToName(other.GameObject.Layer) : ""));
    }

    void IPoolable.OnSpawn() { }

    /// <summary>
    /// A tween that outlived the despawn would go on moving or scaling an object that the pool may
    /// already have handed out again.
    /// </summary>
    void IPoolable.OnDespawn() => Tweens.KillTarget(Transform);
}

/// <summary>
/// The HUD's cargo bin: one chunk per held unit, a counter of current over maximum units that turns red and
/// pulses while the hold is full, and a caption with a shaking bin while pickups wait at a full hold.
/// The larger the hold, the smaller every chunk. All its tweens run on game time.
/// </summary>
public sealed class CargoBin : Behaviour
{
    public Template? chunkPrefab;
    public Transform? spawnPoint;
    public float horizontalJitter = 0.5f;
    public float spinImpulse = 0.02f;
    /// <summary>
    /// The two reference capacities are where the chunk scale reaches its end values; ScaleFor
    /// interpolates between them and clamps outside.
    /// </summary>
    public int referenceMinCapacity = 20;
    public int referenceMaxCapacity = 50;
    public float chunkScaleAtMinCapacity = 0.4f;
    public float chunkScaleAtMaxCapacity = 0.25f;
    public float rescaleDuration = 0.25f;
    public Transform? drainPoint;
    public float drainDuration = 0.25f;
    public TextRenderer? capacityText;
    /// <summary>
    /// A fraction of the counter's base scale, not an absolute size: 0.25 punches by a quarter of
    /// it.
    /// </summary>
    public float textPunchScale = 0.25f;
    public float textPunchDuration = 0.3f;
    public float textShakeAngle = 10f;
    public Color textFullColor = new(1f, 0f, 0f, 1f);
    public float fullLoopScaleUp = 1.25f;
    public float fullLoopPhaseDuration = 0.18f;
    public float fullLoopShakeAngle = 15f;
    public Transform? capacityFullText;
    public float fullTextOpenDuration = 0.18f;
    public float fullTextPhaseDuration = 0.18f;
    public float fullTextShakeAngle = 15f;
    public float fullTextHideDuration = 0.15f;
    public Transform? binShakeTarget;
    public float binShakeAngle = 8f;
    public float binShakePhaseDuration = 0.18f;
    public bool debugLogs;
    /// <summary>The height of the bin's floor in its own space.</summary>
    public float floorHeight = -1.1f;
    /// <summary>A chunk's radius before its scale (units that arrive together are stacked by it).</summary>
    public float chunkRadius = 0.6f;

    /// <summary>
    /// Held chunks in spawn order, newest last. A chunk leaves this list the moment its drain
    /// begins, so it cannot be picked twice.
    /// </summary>
    private readonly List<CargoChunk> live = new();
    /// <summary>
    /// Together with the counter below, tells how many chunks the current frame has already
    /// spawned; -1 makes the first spawn reset that counter.
    /// </summary>
    private long spawnFrame = -1;
    private int spawnedThisFrame;
    private readonly List<CargoChunk> draining = new();
    /// <summary>
    /// The resting pose and colour are captured in Awake, and animations start from or return to
    /// them, so interrupted tweens cannot add up to a drift.
    /// </summary>
    private Vector3 capacityTextBaseScale = Vector3.One;
    private float capacityTextBaseRotation;
    private Color capacityTextBaseColor = Color.White;
    private Tween? capacityTextTween;
    private Tween? capacityFullLoopTween;
    /// <summary>
    /// False until the first text is written, which keeps the counter from punching when the HUD is
    /// first filled in.
    /// </summary>
    private bool capacityTextInitialized;
    private Vector3 capacityFullTextBaseScale = Vector3.One;
    private float capacityFullTextBaseRotation;
    private Tween? capacityFullTextTween;
    /// <summary>
    /// The wanted state, not the visible one: it turns false as the hide tween starts, while the
    /// caption is still shrinking.
    /// </summary>
    private bool capacityFullTextShown;
    private Transform? binShake;
    private float binShakeBaseRotation;
    private Tween? binShakeTween;
    private CurrencyService? currencyService;
    private float currentChunkScale;

    public int LiveCount => live.Count;
    public int DrainingCount => draining.Count;
    public float CurrentChunkScale => currentChunkScale;
    public IReadOnlyList<CargoChunk> Live => live;
    public bool FullPulseActive => capacityFullLoopTween is { IsActive: true };
    public bool ShakeActive => binShakeTween is { IsActive: true };
    public bool CaptionShown => capacityFullTextShown;

    private CurrencyService? CurrencyService => currencyService ??= ServiceProvider.GetService<CurrencyService>();

    protected override void Awake()
    {
        if (capacityText != null)
        {
            capacityTextBaseScale = capacityText.Transform.LocalScale;
            capacityTextBaseRotation = capacityText.Transform.LocalRotation;
            capacityTextBaseColor = capacityText.Color;
        }
        // A starting value only; SetMaxCapacity replaces it when the hold's capacity calls for
        // another scale.
        currentChunkScale = chunkScaleAtMinCapacity;
        if (capacityFullText != null)
        {
            capacityFullTextBaseScale = capacityFullText.LocalScale;
            capacityFullTextBaseRotation = capacityFullText.LocalRotation;
            // The caption is hidden by a zero scale, so its real scale has to be read first, as
            // above.
            capacityFullText.LocalScale = Vector3.Zero;
        }
        // With no separate shake target, the bin's own transform is shaken.
        binShake = binShakeTarget != null ? binShakeTarget : Transform;
        binShakeBaseRotation = binShake.LocalRotation;
    }

    protected override void OnDestroy()
    {
        // The counter pulse, the caption shake and the bin shake loop without end, so they are
        // stopped here and not left running on transforms that are going away.
        capacityTextTween?.Kill();
        capacityFullLoopTween?.Kill();
        capacityFullTextTween?.Kill();
        binShakeTween?.Kill();
    }

    public void SpawnChunk(CurrencyType type)
    {
        if (chunkPrefab == null) return;
        // Several units in one frame (a restored hold, a big pickup) drop one above the other instead of all
        // appearing inside each other.
        if (spawnFrame != Time.FrameCount) { spawnFrame = Time.FrameCount; spawnedThisFrame = 0; }
        // The first chunk of a frame gets no lift and each later one a chunk's diameter more: with
        // radius 0.6 and scale 0.4 the lifts are 0, 0.48, 0.96.
        var lift = spawnedThisFrame++ * 2f * chunkRadius * currentChunkScale;
        var at = (spawnPoint != null ? spawnPoint.Position : Transform.Position) + new Vector3(GameRandom.Range(-horizontalJitter, horizontalJitter), lift, 0f);
        var go = PoolManager.Spawn(chunkPrefab, at, 0f, Transform);
        var chunk = go.GetComponent<CargoChunk>();
        if (chunk == null)
        {
            // A template without a CargoChunk goes straight back to the pool and never enters the
            // live list, so LiveCount counts real chunks only.
            PoolManager.Despawn(go);
            return;
        }
        var data = CurrencyService?.GetHandler(type)?.Data;
        chunk.SetType(type, data?.UiSprite);
        chunk.Launch(spinImpulse, currentChunkScale);
        live.Add(chunk);
        if (debugLogs) Log.Info(string.Format(CultureInfo.InvariantCulture, "[CargoBin] spawn {0} live={1}", type, live.Count));
    }

    /// <summary>
    /// Takes the lowest live chunk out of the pile and flies it to the drain point. The choice goes
    /// by height alone, not by resource type. Returns false when no live chunk is left.
    /// </summary>
    public bool DrainOne()
    {
        CargoChunk? lowest = null;
        var lowestY = float.PositiveInfinity;
        // Running backwards lets destroyed entries be removed without shifting the indexes still
        // to be visited.
        for (var i = live.Count - 1; i >= 0; i--)
        {
            var c = live[i];
            if (!c) { live.RemoveAt(i); continue; }
            // Walking from the newest, a strictly lower chunk wins: on a tie the newer one stays picked.
            var y = c.Transform.Position.Y;
            if (y < lowestY) { lowestY = y; lowest = c; }
        }
        if (lowest == null) return false;
        // The lists are updated before any animation, so several calls in one frame each pick a
        // different chunk.
        live.Remove(lowest);
        draining.Add(lowest);
        // With physics off, gravity and the neighbouring chunks no longer push against the
        // position tween; Launch switches it on again.
        if (lowest.Body != null) lowest.Body.Simulated = false;
        var target = drainPoint != null ? drainPoint.Position : Transform.Position;
        // Stops a resize still in progress, which would fight the shrink started below.
        Tweens.KillTarget(lowest.Transform);
        var chunk = lowest;
        // Move and shrink share one end handler. The first to finish raises this to 1 and returns;
        // the second raises it to 2 and despawns the chunk, so neither animation is cut short.
        var ended = 0;
        void End()
        {
            if (++ended < 2) return;
            draining.Remove(chunk);
            if (chunk) PoolManager.Despawn(chunk.GameObject);
        }
        chunk.Transform.TweenPosition(target, drainDuration).WithEase(Ease.InQuad).WithTarget(chunk.Transform).OnComplete(End);
        chunk.Transform.TweenScale(0f, drainDuration).WithEase(Ease.InBack).WithTarget(chunk.Transform).OnComplete(End);
        if (debugLogs) Log.Info(string.Format(CultureInfo.InvariantCulture, "[CargoBin] drain live={0} draining={1}", live.Count, draining.Count));
        return true;
    }

    /// <summary>The chunk scale for a hold of <paramref name="max"/> units.</summary>
    public float ScaleFor(int max)
    {
        // Equal references would divide by zero, so they give 0, the scale for the smaller
        // capacity. The float cast avoids integer division: a hold of 35 gives 15 / 30 = 0.5,
        // hence a scale of 0.4 - 0.5 * 0.15 = 0.325.
        var t = referenceMaxCapacity == referenceMinCapacity ? 0f
            : Math.Clamp((max - referenceMinCapacity) / (float)(referenceMaxCapacity - referenceMinCapacity), 0f, 1f);
        return chunkScaleAtMinCapacity + t * (chunkScaleAtMaxCapacity - chunkScaleAtMinCapacity);
    }

    public void SetMaxCapacity(int max)
    {
        var scale = ScaleFor(max);
        // UpdateCapacity comes through here on each change of the contents, so an unchanged scale
        // must return without starting resize tweens. The tolerance is relative: about 4e-7 at a
        // scale of 0.4.
        if (MathF.Abs(scale - currentChunkScale) <= 1e-6f * MathF.Max(MathF.Abs(scale), MathF.Abs(currentChunkScale))) return;
        // Stored before the loop, so chunks spawned while the others are still resizing launch at
        // the final scale. Draining chunks are left to their shrink.
        currentChunkScale = scale;
        for (var i = live.Count - 1; i >= 0; i--)
        {
            if (!live[i]) { live.RemoveAt(i); continue; }
            live[i].Resize(scale, rescaleDuration);
        }
    }

    public void SetCapacityText(int current, int max)
    {
        if (capacityText == null) return;
        var text = string.Format(CultureInfo.InvariantCulture, "{0:00}/{1:00}", current, max);
        // Compared before the text is overwritten; afterwards the two would always match.
        var changed = capacityTextInitialized && capacityText.Text != text;
        capacityText.Text = text;
        capacityTextInitialized = true;
        // Anything not below the maximum counts as full, so 0 of 0 is shown in the full colour
        // too.
        capacityText.Color = current < max ? capacityTextBaseColor : textFullColor;
        var t = capacityText.Transform;
        if (current < max)
        {
            // Runs even when the text is unchanged, because a pulse must end as soon as there is
            // room again.
            StopFullPulse();
            if (!changed) return;
            capacityTextTween?.Kill();
            // A punch killed halfway leaves the counter off its base pose; without this reset the
            // next one would start from there.
            ResetCounter();
            capacityTextTween = Tweens.Sequence().WithTarget(t)
                .Join(t.TweenPunchScale(capacityTextBaseScale * textPunchScale, textPunchDuration, 6, 0.6f))
                .Join(t.TweenPunchRotation(textShakeAngle, textPunchDuration, 8, 0.6f));
        }
        else if (!FullPulseActive)
        {
            capacityTextTween?.Kill();
            ResetCounter();
            // One round grows, shakes and shrinks back, 0.54 s at the default phase length.
            // Further updates at a full hold find the pulse active and leave it alone, so it does
            // not restart.
            capacityFullLoopTween = Tweens.Sequence().WithTarget(t)
                .Append(t.TweenScale(capacityTextBaseScale * fullLoopScaleUp, fullLoopPhaseDuration).WithEase(Ease.OutQuad))
                .Append(t.TweenPunchRotation(fullLoopShakeAngle, fullLoopPhaseDuration, 8, 0.6f))
                .Append(t.TweenScale(capacityTextBaseScale, fullLoopPhaseDuration).WithEase(Ease.InQuad))
                .WithLoops(-1, LoopMode.Restart);
        }
    }

    private void StopFullPulse()
    {
        // Without this early return, the reset below would snap a running punch back on any update
        // that finds the hold not full.
        if (capacityFullLoopTween == null) return;
        capacityFullLoopTween.Kill();
        capacityFullLoopTween = null;
        ResetCounter();
    }

    private void ResetCounter()
    {
        if (capacityText == null) return;
        capacityText.Transform.LocalScale = capacityTextBaseScale;
        capacityText.Transform.LocalRotation = capacityTextBaseRotation;
    }

    /// <summary>
    /// Can be called repeatedly with the same value: showing again does not restart the animations,
    /// and hiding again only puts the bin's rotation back.
    /// </summary>
    public void SetFullWarning(bool show)
    {
        if (show)
        {
            if (capacityFullText != null && !capacityFullTextShown)
            {
                capacityFullTextShown = true;
                // Stops a hide still in progress; the opening then grows from whatever scale the
                // caption has reached.
                capacityFullTextTween?.Kill();
                var caption = capacityFullText;
                caption.LocalRotation = capacityFullTextBaseRotation;
                capacityFullTextTween = caption.TweenScale(capacityFullTextBaseScale, fullTextOpenDuration).WithEase(Ease.OutBack).WithTarget(caption)
                    .OnComplete(() =>
                    {
                        // The caption may have been hidden again by the time the opening ends, in
                        // which case no endless shake may start.
                        if (!capacityFullTextShown) return;
                        // Takes the opening tween's place in the field, so a later hide kills
                        // whichever of the two is running.
                        capacityFullTextTween = caption.TweenPunchRotation(fullTextShakeAngle, fullTextPhaseDuration, 8, 0.6f)
                            .WithLoops(-1, LoopMode.Restart).WithTarget(caption);
                    });
            }
            // Checked apart from the caption, so the bin shakes even when there is no caption to
            // show.
            if (!ShakeActive && binShake != null)
            {
                binShake.LocalRotation = binShakeBaseRotation;
                binShakeTween = binShake.TweenPunchRotation(binShakeAngle, binShakePhaseDuration, 8, 0.6f)
                    .WithLoops(-1, LoopMode.Restart).WithTarget(binShake);
            }
        }
        else
        {
            if (capacityFullText != null && capacityFullTextShown)
            {
                capacityFullTextShown = false;
                capacityFullTextTween?.Kill();
                // The shake may have been killed at any angle, so the caption is straightened
                // before it shrinks.
                capacityFullText.LocalRotation = capacityFullTextBaseRotation;
                capacityFullTextTween = capacityFullText.TweenScale(0f, fullTextHideDuration).WithEase(Ease.InBack).WithTarget(capacityFullText);
            }
            binShakeTween?.Kill();
            binShakeTween = null;
            if (binShake != null) binShake.LocalRotation = binShakeBaseRotation;
        }
    }

    public void ClearAll()
    {
        // Works on a copied array, so a change to either list during a despawn cannot break the
        // enumeration.
        foreach (var c in live.Concat(draining).ToArray())
            if (c) PoolManager.Despawn(c.GameObject);
        live.Clear();
        draining.Clear();
    }
}

/// <summary>
/// Binds the cargo bin to the submarine's hold once the level holds a player, and turns the hold's events
/// into bin calls; it also drives the HUD's cargo-full badge.
/// </summary>
public sealed class CargoProcessor : Behaviour
{
    public CargoBin? bin;
    public bool debugLogs;

    /// <summary>
    /// Null until the hold is found, which the public methods and OnDestroy take as not bound yet.
    /// </summary>
    private ResourceContainerHandler? handler;
    private CapacityPanelView? capacityPanel;

    public ResourceContainerHandler? Handler => handler;

    protected override void Start() => StartRoutine(BindWhenReady());

    /// <summary>
    /// Looks once per frame until a scene level holder has a live player with a hold, then binds
    /// once and ends.
    /// </summary>
    private IEnumerator BindWhenReady()
    {
        while (true)
        {
            var holder = ServiceProvider.HasService<GameProgressionService>()
                ? ServiceProvider.GetService<GameProgressionService>()?.CurrentLevelHolder as SceneLevelHolder : null;
            var player = holder != null ? holder.Player : null;
            if (player && player!.ResourceHandler) { handler = player.ResourceHandler; break; }
            yield return null;
        }
        // From here to the end nothing yields, so no frame passes between subscribing and seeding
        // in which a unit could be missed or counted twice.
        handler!.OnResourceAdded += HandleResourceAdded;
        handler.OnResourceRemoved += HandleResourceRemoved;
        handler.OnResourcesChanged += HandleResourcesChanged;
        handler.OnFullCollectAttempt += HandleFullCollectAttempt;
        // Has to come before the seeding, or the first chunks would launch at the starting scale
        // and then visibly resize.
        bin?.SetMaxCapacity(R(handler.MaxResources));
        SeedInitial();
        UpdateCapacity();
    }

    protected override void OnDestroy()
    {
        // Nothing was subscribed if the hold was never found, and a destroyed hold needs no
        // detaching.
        if (!handler) return;
        handler!.OnResourceAdded -= HandleResourceAdded;
        handler.OnResourceRemoved -= HandleResourceRemoved;
        handler.OnResourcesChanged -= HandleResourcesChanged;
        handler.OnFullCollectAttempt -= HandleFullCollectAttempt;
    }

    /// <summary>Rounded to the nearest whole number, halves to even.</summary>
    public static int R(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);

    /// <summary>
    /// Adds to whatever the bin already shows, so calling it again without clearing the bin would
    /// show the same units twice. Seeded chunks share one frame and therefore arrive stacked.
    /// </summary>
    public void SeedInitial()
    {
        if (handler == null || bin == null) return;
        foreach (var (type, count) in handler.Contents)
            for (var i = 0; i < count; i++) bin.SpawnChunk(type);
    }

    public void UpdateCapacity()
    {
        if (handler == null || bin == null) return;
        // Capacity and contents go through the same rounding, so they compare as whole numbers;
        // halves go to the even neighbour, 22.5 to 22 and 23.5 to 24.
        var max = R(handler.MaxResources);
        bin.SetMaxCapacity(max);
        bin.SetCapacityText(R(handler.CurrentResources), max);
    }

    private void HandleResourceAdded(CurrencyType type, int amount)
    {
        for (var i = 0; i < amount; i++) bin?.SpawnChunk(type);
        if (debugLogs) Log.Info(string.Format(CultureInfo.InvariantCulture, "[CargoProcessor] added +{0} {1} live={2}", amount, type, bin?.LiveCount ?? 0));
    }

    private void HandleResourceRemoved(CurrencyType type, int amount)
    {
        // Once the bin is empty the remaining calls return false and change nothing.
        for (var i = 0; i < amount; i++) bin?.DrainOne();
        if (debugLogs) Log.Info(string.Format(CultureInfo.InvariantCulture, "[CargoProcessor] removed -{0} {1} live={2}", amount, type, bin?.LiveCount ?? 0));
    }

    /// <summary>
    /// The ratio is ignored because the counter needs both whole figures, which are read from the
    /// hold.
    /// </summary>
    private void HandleResourcesChanged(float fillRatio) => UpdateCapacity();

    private void HandleFullCollectAttempt(bool active)
    {
        bin?.SetFullWarning(active);
        GetCapacityPanel()?.SetFullWarning(active);
    }

    public CapacityPanelView? GetCapacityPanel()
    {
        // The panel is looked up until it is found and then kept; if it is destroyed, the check
        // fails and the search starts again.
        if (capacityPanel) return capacityPanel;
        var hud = ServiceProvider.HasService<UIService>() ? ServiceProvider.GetService<UIService>()?.Get<InGamePanel>() : null;
        capacityPanel = hud != null ? hud.CapacityPanel : null;
        return capacityPanel;
    }
}

/// <summary>Keeps the bin's camera drawing into the HUD's bin rectangle, wherever the HUD lays it out.</summary>
public sealed class CargoBinViewport : Behaviour
{
    public Camera? binCamera;

    /// <summary>
    /// Runs after the frame's updates, so the camera follows where the HUD has been moved to in
    /// this same frame.
    /// </summary>
    protected override void LateUpdate()
    {
        if (binCamera == null) return;
        var hud = ServiceProvider.HasService<UIService>() ? ServiceProvider.GetService<UIService>()?.Get<InGamePanel>() : null;
        var view = hud != null && hud.IsOpen ? hud.cargoBinView : null;
        if (view == null || !view.GameObject.ActiveInHierarchy)
        {
            // A closed or hidden HUD switches the camera off; otherwise it would go on drawing
            // into the last rectangle.
            binCamera.Enabled = false;
            return;
        }
        // Two opposite corners are enough (and allocate nothing, unlike the four-corner array).
        var r = view.Rect;
        var m = view.LocalToWorld;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        // A mirrored or turned view can swap the corners, and sorting keeps the size positive:
        // (300, 40) and (100, 140) give origin (100, 40) and size 200 by 100.
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        // The transformed corners are used as pixels without conversion, which relies on the HUD
        // canvas having one world unit per screen pixel.
        binCamera.PixelRect = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        // Enabled only after the rectangle is set, so a reopened HUD does not show the bin at its
        // old place first.
        binCamera.Enabled = true;
    }
}
