using System.Numerics;
using Engine.Graphics;

namespace Engine.CameraRig;

/// <summary>
/// Sits on the main camera and shows the live virtual camera: when another one goes live it blends
/// over with <see cref="DefaultBlend"/>, reports the switch through <see cref="CameraActivated"/>
/// and writes position, roll and orthographic size to the real camera every frame, after every
/// LateUpdate.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    public CameraBlendDefinition DefaultBlend { get; set; } = new(CameraBlendStyle.EaseInOut, 2f);
    /// <summary>Blend and damp on unscaled time (the picture keeps moving while the game is frozen).</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>Raised once per switch with the new live camera and the one it replaces (or null).</summary>
    public event Action<VirtualCamera, VirtualCamera?>? CameraActivated;

    private VirtualCamera? _active;
    private CameraState _output;
    private bool _hasOutput;
    private CameraState _blendFrom;
    private CameraBlendDefinition _blend;
    private float _blendElapsed;
    private bool _blending;

    public VirtualCamera? ActiveVirtualCamera => _active == null ? null : _active;
    public bool IsBlending => _blending;
    /// <summary>0..1 progress of the running blend (1 when none runs).</summary>
    public float BlendProgress => _blending && _blend.Time > 0f ? Mathf.Clamp01(_blendElapsed / _blend.Time) : 1f;
    public CameraState Output => _output;
    public Camera? OutputCamera => GetComponent<Camera>();

    protected override void OnEnable() => CameraRigSystem.Of(EngineRuntime.Require()).brains.Add(this);
    protected override void OnDisable() => EngineRuntime.Current?.GetModule<CameraRigSystem>().brains.Remove(this);

    internal void Tick(CameraRigSystem rig, EngineClock clock, int phase)
    {
        if (phase == 0) PickLiveCamera(rig);
        else Show(IgnoreTimeScale ? clock.UnscaledDeltaTime : clock.DeltaTime);
    }

    private void PickLiveCamera(CameraRigSystem rig)
    {
        var live = rig.LiveCamera();
        if (live != null && !ReferenceEquals(live, _active))
        {
            var previous = _active == null ? null : _active;
            if (_hasOutput && previous != null && !DefaultBlend.IsCut)
            {
                _blendFrom = _output;
                _blend = DefaultBlend;
                _blendElapsed = 0f;
                _blending = true;
            }
            else _blending = false;
            _active = live;
            try { CameraActivated?.Invoke(live, previous); }
            catch (Exception e) { Log.Error("[CameraBrain] A camera activation listener threw: " + e); }
        }
    }

    private void Show(float dt)
    {
        if (_active == null) return;
        var state = _active.State;
        if (_blending)
        {
            _blendElapsed += dt;
            var w = _blend.Weight(_blendElapsed / _blend.Time);
            state = CameraState.Lerp(_blendFrom, state, w);
            if (_blendElapsed >= _blend.Time) _blending = false;
        }
        _output = state;
        _hasOutput = true;
        Apply(state);
    }

    private void Apply(CameraState state)
    {
        var cam = GetComponent<Camera>();
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(state.Position.X, state.Position.Y, z);
        Transform.Rotation = state.Rotation;
        if (cam != null) cam.OrthographicSize = MathF.Max(0.01f, state.OrthographicSize);
    }
}

/// <summary>
/// The rig's frame step: picks the live virtual camera, moves every enabled virtual camera after its
/// target and lets each brain show the result. Runs after every LateUpdate.
/// </summary>
public sealed class CameraRigSystem : IEngineModule
{
    /// <summary>Order of the rig among the systems after LateUpdate.</summary>
    public const int SystemOrder = 100;

    internal readonly List<VirtualCamera> cameras = new();
    internal readonly List<CameraBrain> brains = new();
    private EngineRuntime? _rt;
    private long _order;

    public IReadOnlyList<VirtualCamera> EnabledCameras => cameras;

    public void Attach(EngineRuntime runtime)
    {
        _rt = runtime;
        runtime.AddSystem(FramePhase.AfterLateUpdate, SystemOrder, Step);
    }

    public static CameraRigSystem Of(EngineRuntime rt) => rt.GetModule<CameraRigSystem>();

    internal long NextOrder() => ++_order;

    /// <summary>The enabled camera with the highest priority, the last enabled among equals.</summary>
    public VirtualCamera? LiveCamera()
    {
        VirtualCamera? best = null;
        foreach (var c in cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.activationOrder > best.activationOrder))
                best = c;
        }
        return best;
    }

    /// <summary>Runs one rig step now (the frame does this by itself).</summary>
    public void Step()
    {
        if (_rt == null) return;
        var clock = _rt.Clock;
        // Switches are reported before the cameras move, so a listener can change damping for this frame.
        // Reused copies (a listener may add or remove cameras), so a frame allocates nothing.
        _brainBatch.AddRange(brains);
        foreach (var b in _brainBatch)
            if (b.IsActiveAndEnabled) b.Tick(this, clock, phase: 0);
        _brainBatch.Clear();
        var unscaled = (float)clock.UnscaledTimeD;
        _cameraBatch.AddRange(cameras);
        foreach (var c in _cameraBatch)
        {
            if (!c.IsActiveAndEnabled) continue;
            var ignore = brains.Count > 0 && brains[0].IgnoreTimeScale;
            c.UpdateState(ignore ? clock.UnscaledDeltaTime : clock.DeltaTime, unscaled);
        }
        _cameraBatch.Clear();
        _brainBatch.AddRange(brains);
        foreach (var b in _brainBatch)
            if (b.IsActiveAndEnabled) b.Tick(this, clock, phase: 1);
        _brainBatch.Clear();
    }

    private readonly List<CameraBrain> _brainBatch = new();
    private readonly List<VirtualCamera> _cameraBatch = new();
}
