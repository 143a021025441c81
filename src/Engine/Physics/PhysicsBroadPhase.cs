using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

/// <summary>
/// The world's broad phase: Aether's dynamic tree with two changes that matter for large kinematic bodies such as
/// the turning ground with its thousands of tile pieces.
/// <list type="bullet">
/// <item>A fixture on a kinematic body gets a wider box in the tree (<see cref="KinematicMargin"/>) than Aether's
/// fixed 0.1 units, so a slowly turning body only re-inserts the few pieces that left their box this step instead
/// of most of them every step.</item>
/// <item>Pairs that can never make a contact (two fixtures of one body, or two bodies of which neither is dynamic)
/// are dropped while the tree is searched, before they are buffered, sorted and handed to the contact manager.</item>
/// </list>
/// Boxes only decide which pairs are looked at closely: contacts, casts and overlaps still test the exact shapes.
/// </summary>
internal sealed class PhysicsBroadPhase : IBroadPhase
{
    /// <summary>Extra room, in world units, around a kinematic body's fixture beyond Aether's own 0.1.</summary>
    public const float KinematicMargin = 0.4f;

    private readonly DynamicTree<FixtureProxy> _tree = new();
    private readonly BroadPhaseQueryCallback _queryCallback;
    private int[] _moveBuffer = new int[64];
    private int _moveCount;
    private (int A, int B)[] _pairs = new (int, int)[64];
    private int _pairCount;
    private int _queryProxyId;
    private Body? _queryBody;
    private bool _queryDynamic;

    public PhysicsBroadPhase() => _queryCallback = QueryCallback;

    public int ProxyCount { get; private set; }

    /// <summary>Proxies re-inserted into the tree since creation (for the benchmark and tests).</summary>
    public long Reinserts { get; private set; }

    public int AddProxy(ref AABB aabb)
    {
        var id = _tree.AddProxy(ref aabb);
        ProxyCount++;
        BufferMove(id);
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        UnBufferMove(proxyId);
        ProxyCount--;
        _tree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AVec displacement)
    {
        _tree.GetFatAABB(proxyId, out var fat);
        if (fat.Contains(ref aabb)) return;
        var box = aabb;
        var body = _tree.GetUserData(proxyId).Fixture?.Body;
        if (body is { BodyType: BodyType.Kinematic })
        {
            var r = new AVec(KinematicMargin, KinematicMargin);
            box.LowerBound -= r;
            box.UpperBound += r;
        }
        // The old box does not hold the new one, so the tree always re-inserts it (adding its own 0.1).
        if (_tree.MoveProxy(proxyId, ref box, displacement))
        {
            Reinserts++;
            BufferMove(proxyId);
        }
    }

    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public void GetFatAABB(int proxyId, out AABB aabb) => _tree.GetFatAABB(proxyId, out aabb);

    public void SetProxy(int proxyId, ref FixtureProxy proxy) => _tree.SetUserData(proxyId, proxy);

    public FixtureProxy GetProxy(int proxyId) => _tree.GetUserData(proxyId);

    public bool TestOverlap(int proxyIdA, int proxyIdB) => _tree.TestFatAABBOverlap(proxyIdA, proxyIdB);

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => _tree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => _tree.RayCast(callback, ref input);

    public void ShiftOrigin(AVec newOrigin) => _tree.ShiftOrigin(newOrigin);

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        _pairCount = 0;
        for (var i = 0; i < _moveCount; i++)
        {
            _queryProxyId = _moveBuffer[i];
            if (_queryProxyId < 0) continue;
            var body = _tree.GetUserData(_queryProxyId).Fixture?.Body;
            _queryBody = body;
            _queryDynamic = body is { BodyType: BodyType.Dynamic };
            _tree.GetFatAABB(_queryProxyId, out var fat);
            _tree.Query(_queryCallback, ref fat);
        }
        _moveCount = 0;
        _queryBody = null;

        // Two moved proxies find each other twice: report each pair once.
        Array.Sort(_pairs, 0, _pairCount);
        for (var i = 0; i < _pairCount;)
        {
            var p = _pairs[i];
            callback(p.A, p.B);
            i++;
            while (i < _pairCount && _pairs[i] == p) i++;
        }
    }

    private bool QueryCallback(int proxyId)
    {
        if (proxyId == _queryProxyId) return true;
        var body = _tree.GetUserData(proxyId).Fixture?.Body;
        if (body != null && ReferenceEquals(body, _queryBody)) return true;
        if (!_queryDynamic && body is { BodyType: not BodyType.Dynamic }) return true;
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
        _pairs[_pairCount++] = proxyId < _queryProxyId ? (proxyId, _queryProxyId) : (_queryProxyId, proxyId);
        return true;
    }

    private void BufferMove(int proxyId)
    {
        if (_moveCount == _moveBuffer.Length) Array.Resize(ref _moveBuffer, _moveBuffer.Length * 2);
        _moveBuffer[_moveCount++] = proxyId;
    }

    private void UnBufferMove(int proxyId)
    {
        for (var i = 0; i < _moveCount; i++)
            if (_moveBuffer[i] == proxyId) _moveBuffer[i] = -1;
    }
}
