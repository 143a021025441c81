using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Framework;

/// <summary>
/// A tag-keyed pool of inactive copies of template objects: each configured pool keeps a queue of
/// deactivated copies, hands out the head activated and placed, refills itself three copies at a time
/// when it runs low, and takes objects back. (Pooled game objects normally go through the engine's
/// object pool; this scene singleton is kept for authored scenes that configure tag pools.)
/// </summary>
public sealed class ObjectPooling : MonoSingleton<ObjectPooling>
{
    /// <summary>One configured pool: a tag and the template it copies.</summary>
    [Serializable]
    public sealed class Pool
    {
        public string objectTag = "";
        public Template? templateObject;

        public Pool() { }

        public Pool(string tag, Template template)
        {
            objectTag = tag;
            templateObject = template;
        }
    }

    /// <summary>Copies are made in batches of this many.</summary>
    public const int BatchSize = 3;

    /// <summary>A queue holding this many objects or fewer is refilled before it hands one out.</summary>
    public const int LowWater = 2;

    /// <summary>The parent of copies of UI templates.</summary>
    public Transform? m_TextParent;
    private Transform? m_parentTransform;
    public List<Pool> pools = new();
    private Dictionary<string, Queue<GameObject>> poolDict = new();

    /// <summary>The parent chosen for the last batch of copies.</summary>
    public Transform? LastParent => m_parentTransform;

    /// <summary>How many copies wait in the queue of <paramref name="tag"/> (0 for an unknown tag).</summary>
    public int QueuedCount(string tag) => poolDict.TryGetValue(tag, out var q) ? q.Count : 0;

    protected override void Awake()
    {
        base.Awake();
        if (GameObject == null || IsDestroyed) return;
        poolDict = new Dictionary<string, Queue<GameObject>>();
        foreach (var pool in pools)
        {
            var queue = new Queue<GameObject>();
            MakeCopies(pool, queue);
            poolDict[pool.objectTag] = queue;
        }
    }

    /// <summary>Hands out the head of the tag's queue, active, at a world position and rotation (degrees).</summary>
    public GameObject? GetSpawnObject(string tag, Vector3 pos, float rot) => Take(tag, pos, rot);

    /// <summary>Hands out the head of the tag's queue, active, at a world position with no rotation.</summary>
    public GameObject? GetSpawnObject(string tag, Vector3 pos) => Take(tag, pos, 0f);

    private GameObject? Take(string tag, Vector3 pos, float rot)
    {
        if (!poolDict.TryGetValue(tag, out var queue))
        {
            Log.Warning("[ObjectPooling] No pool is configured for the tag '" + tag + "'.");
            return null;
        }
        if (queue.Count <= LowWater) Refill(tag);
        // A copy destroyed while it waited is never handed out, whichever overload asks.
        DropDestroyedHeads(tag, queue);
        if (queue.Count == 0) return null;
        var obj = queue.Dequeue();
        Place(obj, pos, rot);
        return obj;
    }

    public T? GetPoolObject<T>(string tag, Vector3 pos, float rot) where T : class => Component<T>(GetSpawnObject(tag, pos, rot));

    public T? GetPoolObject<T>(string tag, Vector3 pos) where T : class => Component<T>(GetSpawnObject(tag, pos));

    /// <summary>
    /// Takes <paramref name="objectToEnqueu"/> back under <paramref name="tag"/> (which need not be the tag it
    /// came from): deactivated, queued at the tail, scale reset. False, and nothing changes, for an unknown tag.
    /// <paramref name="delay"/> has no effect.
    /// </summary>
    public bool BackToPool(GameObject objectToEnqueu, string tag, float delay = 0f)
    {
        if (!poolDict.TryGetValue(tag, out var queue)) return false;
        objectToEnqueu.SetActive(false);
        queue.Enqueue(objectToEnqueu);
        objectToEnqueu.Transform.LocalScale = Vector3.One;
        return true;
    }

    private static T? Component<T>(GameObject? spawnObj) where T : class
    {
        if (spawnObj == null)
        {
            Log.Error("spawnObj is null");
            return null;
        }
        var c = spawnObj.GetComponent<T>();
        if (c == null)
        {
            Log.Error("spawnObj Getcomponent<T> null");
            return null;
        }
        return c;
    }

    private static void Place(GameObject obj, Vector3 pos, float rot)
    {
        obj.SetActive(true);
        obj.Transform.Position = pos;
        obj.Transform.Rotation = rot;
    }

    /// <summary>Removes destroyed copies from the head of the queue, refilling the tag after each one.</summary>
    private void DropDestroyedHeads(string tag, Queue<GameObject> queue)
    {
        while (queue.Count > 0 && queue.Peek() == null)
        {
            queue.Dequeue();
            Refill(tag);
        }
    }

    private void Refill(string tag)
    {
        if (!poolDict.TryGetValue(tag, out var queue)) return;
        foreach (var pool in pools)
        {
            if (pool.objectTag != tag) continue;
            MakeCopies(pool, queue);
            return;
        }
    }

    private void MakeCopies(Pool pool, Queue<GameObject> queue)
    {
        if (pool.templateObject == null) return;
        for (var i = 0; i < BatchSize; i++)
        {
            var copy = pool.templateObject.Instantiate(Transform);
            // The parent rule: copies of UI templates live under the text parent, the rest under the pool.
            m_parentTransform = copy.Transform is RectTransform && m_TextParent != null ? m_TextParent : Transform;
            if (!ReferenceEquals(m_parentTransform, Transform)) copy.Transform.SetParent(m_parentTransform, worldPositionStays: false);
            copy.SetActive(false);
            queue.Enqueue(copy);
        }
    }
}
