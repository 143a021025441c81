using Engine;
using Engine.Physics;
using Game.World;

namespace Game.Submarine;

/// <summary>
/// The trigger around the hose mouth. It keeps the pieces in range and, each frame while suction is on: when the hold
/// has room it starts the pull of every piece that floats free; when the hold is full it stops the pulls and reports
/// whether pieces wait. When room comes back the pulls start again the next frame.
///
/// "Full" is the hold's own <see cref="ResourceContainerHandler.IsFull"/>: no whole unit fits. A piece is remembered
/// with the life it had when it entered, so a piece taken back by the pool and handed out again elsewhere (it gets no
/// trigger exit) is forgotten rather than pulled from afar.
/// </summary>
public sealed class VacuumIntake : Behaviour
{
    /// <summary>Which physics layers hold the pieces.</summary>
    public int resourceLayer = ~0;
    public VacuumWeapon? vacuum;
    public ResourceContainerHandler? resourceHandler;
    private readonly List<(FloatingResource Piece, int Life)> inRange = new();
    private bool suctionEnabled = true;

    public bool SuctionEnabled => suctionEnabled;
    public int InRangeCount => inRange.Count;
    public bool Holds(FloatingResource piece) => IndexOf(piece) >= 0;

    public void Init(VacuumWeapon weapon, ResourceContainerHandler? handler)
    {
        vacuum = weapon;
        resourceHandler = handler;
    }

    /// <summary>Off stops every running pull at once; the pieces stay in range, unpulled, and nothing is reported.</summary>
    public void SetSuctionEnabled(bool enabled)
    {
        suctionEnabled = enabled;
        if (enabled) return;
        foreach (var (piece, _) in inRange.ToArray())
            if (piece && piece.IsBeingPulled) piece.StopPull();
    }

    private int IndexOf(FloatingResource piece)
    {
        for (var i = 0; i < inRange.Count; i++)
            if (ReferenceEquals(inRange[i].Piece, piece)) return i;
        return -1;
    }

    private FloatingResource? PieceOf(Collider2D other)
    {
        if ((resourceLayer & (1 << other.GameObject.Layer)) == 0) return null;
        return other.GameObject.GetComponentInParent<FloatingResource>();
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Keep(other);

    // A piece the pool handed out again in place is forgotten by its new life but still overlaps: take it back.
    protected override void OnTriggerStay2D(Collider2D other) => Keep(other);

    private void Keep(Collider2D other)
    {
        var piece = PieceOf(other);
        if (piece != null && IndexOf(piece) < 0) inRange.Add((piece, piece.Life));
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        var piece = PieceOf(other);
        if (piece == null) return;
        var i = IndexOf(piece);
        if (i < 0) return;
        inRange.RemoveAt(i);
        piece.StopPull();
    }

    protected override void Update()
    {
        if (!suctionEnabled) return;
        inRange.RemoveAll(e => !e.Piece || !e.Piece.GameObject.ActiveInHierarchy || e.Piece.Life != e.Life);
        var hold = resourceHandler;
        if (hold == null || vacuum == null) return; // nothing to pull into: nothing is pulled
        if (hold.IsFull)
        {
            hold.ReportFullCollectAttempt(inRange.Count > 0);
            foreach (var (piece, _) in inRange.ToArray())
                if (piece.IsBeingPulled) piece.StopPull();
            return;
        }
        hold.ReportFullCollectAttempt(false);
        foreach (var (piece, _) in inRange.ToArray())
            if (piece.IsCollectible && !piece.IsBeingPulled) piece.StartPull(vacuum);
    }
}
