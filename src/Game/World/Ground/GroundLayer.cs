using System.Globalization;
using System.Text;
using Engine;
using Engine.Destructible;
using Engine.Graphics;
using Engine.Tweening;
using Game.Framework;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.World;

/// <summary>
/// One destructible layer of the turning ground. It turns every change of its sprite into progress events, flashes
/// when the player may not dig it yet, and saves its pixels: the saved state is applied once, at the end of the
/// layer's first frame.
/// </summary>
public sealed class GroundLayer : Behaviour, ISaveable
{
    /// <summary>Bytes per pixel of the saved pixel data: red, green, blue, alpha.</summary>
    public const int BytesPerPixel = 4;

    private static readonly int DamageTexId = ShaderPropertyIds.Get("_DamageTex");
    private static readonly int DamageStrengthId = ShaderPropertyIds.Get("_DamageStrength");
    private static readonly int DamageRangeId = ShaderPropertyIds.Get("_DamageRange");
    private static readonly int DamageTilingId = ShaderPropertyIds.Get("_DamageTiling");

    /// <summary>The saved pixels of a layer.</summary>
    public sealed class GroundLayerSaveData : ISnapshotJson
    {
        public int AlphaWidth;
        public int AlphaHeight;
        public float AlphaOffsetX;
        public float AlphaOffsetY;
        public float AlphaScaleX;
        public float AlphaScaleY;
        /// <summary>Red, green, blue, alpha of each pixel, pixel (x, y) at y × AlphaWidth + x.</summary>
        public byte[]? RgbaBytes;
        /// <summary>Older saves: one alpha byte per pixel. Read, never written.</summary>
        public byte[]? AlphaBytes;

        private string? _shell;
        private int _insert;
        private ReadOnlyMemory<char> _written;

        // The record's JSON text: the JSON writer's own text for its members in the order the serializer writes them
        // (their declaration order), with the pixels' base64 put straight between the quotes (the writer writes bytes
        // as plain base64 and escapes none of its characters); a test compares it with the serializer's. A capture
        // hands the same record out again while the layer is unchanged: its text is then copied from the last
        // snapshot, not encoded again. Treat a captured record as read-only.
        int ISnapshotJson.SnapshotJsonLength
        {
            get
            {
                if (!_written.IsEmpty) return _written.Length;
                if (RgbaBytes is not { Length: > 0 } pixels || AlphaBytes != null) return -1;
                _shell ??= Shell(out _insert);
                var length = _shell.Length + (pixels.LongLength + 2) / 3 * 4;
                return length > int.MaxValue ? -1 : (int)length;
            }
        }

        /// <summary>Pixel bytes encoded in one part (a multiple of 3: each part's base64 has no padding but the last's).</summary>
        private const int PartBytes = 3 << 16;

        /// <summary>Characters copied in one part from the last snapshot.</summary>
        private const int PartChars = PartBytes / 3 * 4;

        int ISnapshotJson.SnapshotJsonParts => !_written.IsEmpty
            ? (_written.Length + PartChars - 1) / PartChars
            : Math.Max(1, (RgbaBytes!.Length + PartBytes - 1) / PartBytes);

        void ISnapshotJson.WriteSnapshotJson(Span<char> text, int part)
        {
            if (!_written.IsEmpty)
            {
                var from = part * PartChars;
                var count = Math.Min(PartChars, _written.Length - from);
                _written.Span.Slice(from, count).CopyTo(text.Slice(from, count));
                return;
            }
            var shell = _shell!;
            var encoded = text.Length - shell.Length;
            if (part == 0)
            {
                shell.AsSpan(0, _insert).CopyTo(text);
                shell.AsSpan(_insert).CopyTo(text[(_insert + encoded)..]);
            }
            var pixels = RgbaBytes!;
            var start = part * PartBytes;
            var bytes = pixels.AsSpan(start, Math.Min(PartBytes, pixels.Length - start));
            Convert.TryToBase64Chars(bytes, text.Slice(_insert + part * PartChars, (bytes.Length + 2) / 3 * 4), out _);
        }

        void ISnapshotJson.SnapshotJsonWritten(ReadOnlyMemory<char> text)
        {
            _written = text;
            _shell = null;
        }

        /// <summary>The writer's text for the record with empty pixels; <paramref name="insert"/> is where their base64 goes.</summary>
        private string Shell(out int insert)
        {
            var shell = new StringBuilder(256);
            using (var writer = new JsonTextWriter(new StringWriter(shell, CultureInfo.InvariantCulture)))
            {
                writer.WriteStartObject();
                writer.WritePropertyName(nameof(AlphaWidth));
                writer.WriteValue(AlphaWidth);
                writer.WritePropertyName(nameof(AlphaHeight));
                writer.WriteValue(AlphaHeight);
                writer.WritePropertyName(nameof(AlphaOffsetX));
                writer.WriteValue(AlphaOffsetX);
                writer.WritePropertyName(nameof(AlphaOffsetY));
                writer.WriteValue(AlphaOffsetY);
                writer.WritePropertyName(nameof(AlphaScaleX));
                writer.WriteValue(AlphaScaleX);
                writer.WritePropertyName(nameof(AlphaScaleY));
                writer.WriteValue(AlphaScaleY);
                writer.WritePropertyName(nameof(RgbaBytes));
                writer.WriteRawValue("\"");
                writer.Flush();
                insert = shell.Length; // after the opening quote
                writer.WriteRaw("\"");
                writer.WritePropertyName(nameof(AlphaBytes));
                writer.WriteNull();
                writer.WriteEndObject();
            }
            return shell.ToString();
        }

        /// <summary>
        /// The record read straight from a saved entry of the usual shape: an object of only these members (each name
        /// exactly as written), whole numbers in range for the sizes, numbers with a fraction for the placement, bytes
        /// or null for the pixel arrays. Anything else gives null and is left to the serializer, which reads the odd
        /// shapes (base64 text, other spellings, wrong types) as it always has.
        /// </summary>
        internal static GroundLayerSaveData? ReadUsualShape(JToken? token)
        {
            if (token is not JObject entry) return null;
            var save = new GroundLayerSaveData();
            foreach (var member in entry.Properties())
            {
                if (member.Value is not JValue value) return null;
                var read = member.Name switch
                {
                    nameof(AlphaWidth) => SavedValue.TryInt(value, out save.AlphaWidth),
                    nameof(AlphaHeight) => SavedValue.TryInt(value, out save.AlphaHeight),
                    nameof(AlphaOffsetX) => TryFloat(value, out save.AlphaOffsetX),
                    nameof(AlphaOffsetY) => TryFloat(value, out save.AlphaOffsetY),
                    nameof(AlphaScaleX) => TryFloat(value, out save.AlphaScaleX),
                    nameof(AlphaScaleY) => TryFloat(value, out save.AlphaScaleY),
                    nameof(RgbaBytes) => TryBytes(value, out save.RgbaBytes),
                    nameof(AlphaBytes) => TryBytes(value, out save.AlphaBytes),
                    _ => false,
                };
                if (!read) return null;
            }
            return save;
        }

        // The serializer reads a float member as a double and narrows it.
        private static bool TryFloat(JValue value, out float read)
        {
            read = 0f;
            if (value.Type != JTokenType.Float || value.Value is not double number) return false;
            read = (float)number;
            return true;
        }

        private static bool TryBytes(JValue value, out byte[]? read)
        {
            read = value.Value as byte[];
            return value.Type == JTokenType.Null || (value.Type == JTokenType.Bytes && read != null);
        }
    }

    public DestructibleSprite? destructible;
    public GroundLayerData? data;
    public Color lockedFlashColor = new(1f, 0f, 0f, 1f);
    public int lockedFlashPulseCount = 3;
    public float lockedFlashPulseDuration = 0.12f;
    public SpriteRenderer? spriteRenderer;
    public Tween? lockedFlashTween;
    private JToken? _pendingToken;
    private bool _pendingApply;
    private bool _initialized;
    private ILayerResourceSpawner? _spawner;

    /// <summary>Raised with <see cref="Progress"/> after every change.</summary>
    public event Action<float>? OnProgressChanged;

    /// <summary>Raised with the modified pixel rectangle after every change.</summary>
    public event Action<PixelRect>? OnModified;

    /// <summary>Remaining solid fraction of the layer (1 untouched, 0 dug out); 1 without a sprite.</summary>
    public float Progress => destructible ? destructible!.Ratio : 1f;

    public bool IsComplete => Progress <= 0f;
    public int AlphaCount => destructible ? destructible!.SolidCount : 0;
    public int OriginalAlphaCount => destructible ? destructible!.PristineCount : 0;
    public int RequiredLevel => data?.requiredLevel ?? 0;
    public GroundLayerData? Data => data;

    /// <summary>Whether a saved state waits to be applied at the end of the first frame.</summary>
    public bool HasPendingRestore => _pendingApply;

    /// <summary>Set-up; the ground service calls it once.</summary>
    public void Init()
    {
        if (_initialized) return;
        _initialized = true;
        destructible = GetComponent<DestructibleSprite>();
        if (destructible)
        {
            destructible!.PaintMultiplier = data?.paintMultiplier ?? 1f;
            destructible.Fracturable = false; // ground never breaks off into pieces
            destructible.Modified += HandleModified;
        }
        spriteRenderer = GetComponent<SpriteRenderer>();
        ApplyDamageValues();
        if (!string.IsNullOrEmpty(SaveId)) SaveService.Register(this);
        _spawner = GetComponent<ILayerResourceSpawner>();
        _spawner?.Init();
    }

    private void ApplyDamageValues()
    {
        if (data?.damageTexture == null || spriteRenderer == null) return;
        var block = new MaterialPropertyBlock();
        spriteRenderer.GetPropertyBlock(block);
        block.SetTexture(ShaderPropertyIds.NameOf(DamageTexId), data.damageTexture);
        block.SetFloat(DamageStrengthId, data.damageStrength);
        block.SetFloat(DamageRangeId, data.damageRange);
        block.SetFloat(DamageTilingId, data.damageTiling);
        spriteRenderer.SetPropertyBlock(block);
    }

    private void HandleModified(DestructibleSprite sprite, PixelRect rect)
    {
        var progress = Progress;
        OnProgressChanged?.Invoke(progress);
        OnModified?.Invoke(rect);
        if (ServiceProvider.HasService<GroundLayerService>()) ServiceProvider.GetService<GroundLayerService>()?.NotifyLayerChanged(this);
    }

    /// <summary>Flashes the layer (white, then pulses of <see cref="lockedFlashColor"/>) to say it is still locked.</summary>
    public void FlashLocked()
    {
        lockedFlashTween?.Kill(false);
        lockedFlashTween = null;
        if (spriteRenderer == null) return;
        var r = spriteRenderer;
        r.Color = Color.White;
        lockedFlashTween = r.TweenColor(lockedFlashColor, lockedFlashPulseDuration)
            .WithLoops(lockedFlashPulseCount * 2, LoopMode.Yoyo)
            .OnComplete(() => r.Color = Color.White);
    }

    // ---- saving ----

    public string SaveId => data?.layerName ?? "";

    public object? CaptureState()
    {
        // Handed over but not applied yet (a capture in the layer's first frame): the saved pixels are
        // still the truth, not the authored ones.
        if (_pendingToken != null && _pendingToken.Type != JTokenType.Null) return _pendingToken;
        if (!destructible || !destructible!.IsReady) return null;
        var grid = destructible.Grid;
        var pixels = grid.Pixels;
        var n = grid.Width * grid.Height;
        // Color32 is red, green, blue, alpha in memory: the saved layout, copied as one block.
        var current = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan(0, n));
        var last = _lastCapture;
        // Unchanged since the last capture: the same record again, whose text is already made.
        if (last == null || last.AlphaWidth != grid.Width || last.AlphaHeight != grid.Height
            || last.AlphaOffsetX != destructible.GridOffset.X || last.AlphaOffsetY != destructible.GridOffset.Y
            || last.AlphaScaleX != destructible.GridScale.X || last.AlphaScaleY != destructible.GridScale.Y
            || !current.SequenceEqual(last.RgbaBytes))
        {
            _lastCounts = AlphaCounts(pixels.AsSpan(0, n));
            _lastCapture = last = new GroundLayerSaveData
            {
                AlphaWidth = grid.Width,
                AlphaHeight = grid.Height,
                AlphaOffsetX = destructible.GridOffset.X,
                AlphaOffsetY = destructible.GridOffset.Y,
                AlphaScaleX = destructible.GridScale.X,
                AlphaScaleY = destructible.GridScale.Y,
                RgbaBytes = current.ToArray(),
                AlphaBytes = null,
            };
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[GroundLayer] Capture {0} \u2014 total={1}, zeros={2}, partials(1-254)={3}", SaveId, n, _lastCounts.Zeros, _lastCounts.Partials));
        return last;
    }

    private GroundLayerSaveData? _lastCapture;
    private (int Zeros, int Partials) _lastCounts;

    /// <summary>Keeps the saved entry for the end of the first frame; the pixels are not touched here.</summary>
    public void RestoreState(object state) => _pendingToken = state as JToken;

    protected override void Start()
    {
        if (_pendingToken == null) SaveService.RestoreSingle(this);
        if (_pendingToken != null) _pendingApply = true;
    }

    protected override void LateUpdate()
    {
        if (!_pendingApply) return;
        _pendingApply = false;
        var token = _pendingToken;
        _pendingToken = null;
        // The dig bars show the restored ground: the service recomputes the total and tells its
        // listeners once; the layer's own events (and so its spawner) stay silent.
        if (ApplyToken(token) && ServiceProvider.HasService<GroundLayerService>()) ServiceProvider.GetService<GroundLayerService>()?.NotifyLayerChanged(this);
    }

    /// <summary>Applies a saved entry to the sprite at once; false (with an error log) when it was refused.</summary>
    public bool ApplyToken(JToken? token)
    {
        GroundLayerSaveData? save;
        try
        {
            save = GroundLayerSaveData.ReadUsualShape(token) ?? token?.ToObject<GroundLayerSaveData>();
        }
        catch (Exception e)
        {
            Log.Error("[GroundLayer] ApplyToken " + SaveId + " \u2014 unreadable pixel data: " + e.Message);
            return Refuse(token, "unreadable pixel data");
        }
        if (save == null || (save.RgbaBytes == null && save.AlphaBytes == null))
        {
            Log.Error("[GroundLayer] ApplyToken " + SaveId + " \u2014 pixel data null");
            return Refuse(token, "pixel data null");
        }
        if (!destructible || !destructible!.IsReady)
        {
            Log.Error("[GroundLayer] ApplyToken " + SaveId + " \u2014 no destructible sprite to apply to");
            return false;
        }
        var grid = destructible.Grid;
        if (save.AlphaWidth != grid.Width || save.AlphaHeight != grid.Height)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "[GroundLayer] ApplyToken {0} \u2014 dim mismatch: saved={1}x{2} vs current={3}x{4}",
                SaveId, save.AlphaWidth, save.AlphaHeight, grid.Width, grid.Height));
            return Refuse(token, "dim mismatch");
        }

        var n = grid.Width * grid.Height;
        var rgba = save.RgbaBytes;
        var alpha = save.AlphaBytes;
        var expected = rgba != null ? (long)n * BytesPerPixel : n;
        var actual = rgba?.Length ?? alpha!.Length;
        if (actual != expected)
        {
            // A truncated (or padded) array cannot be trusted pixel for pixel: keep the sprite as it is.
            Log.Error(string.Format(CultureInfo.InvariantCulture, "[GroundLayer] ApplyToken {0} \u2014 pixel data size mismatch: {1} bytes, expected {2}",
                SaveId, actual, expected));
            return Refuse(token, "pixel data size mismatch");
        }

        var offset = new System.Numerics.Vector2(save.AlphaOffsetX, save.AlphaOffsetY);
        var scale = new System.Numerics.Vector2(save.AlphaScaleX, save.AlphaScaleY);
        var placementUsable = DestructibleSprite.IsSanePlacement(offset, scale);
        var samePlacement = !placementUsable || (offset == destructible.GridOffset && scale == destructible.GridScale);
        var current = grid.Pixels;
        if (rgba != null && samePlacement && grid.Mode == ChannelMode.FullColor && current.Length == n)
        {
            // The usual load: the same layer as built, carved here and there. Only the tiles whose pixels differ are
            // written and re-outlined.
            var saved = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(rgba);
            LogCounts(saved);
            if (!placementUsable)
            {
                Log.Warning("[GroundLayer] ApplyToken " + SaveId + " \u2014 saved grid placement is unusable; the current one is kept");
                SaveService.RefuseMember(this, token, "grid placement outside sane bounds"); // the next capture writes the kept placement
            }
            WriteChangedTiles(saved, current, grid.Width, grid.Height, destructible.TileSize, destructible);
            return true;
        }

        var target = current.Length == n ? current : new Color32[n];
        var white = grid.Mode == ChannelMode.AlphaWithWhite;
        for (var i = 0; i < n; i++)
        {
            Color32 p;
            if (rgba != null)
            {
                var o = i * BytesPerPixel;
                p = new Color32(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
            }
            else
            {
                p = target[i];
                p.a = alpha![i];
                if (white) { p.r = 255; p.g = 255; p.b = 255; }
            }
            target[i] = p;
        }
        LogCounts(target);

        if (placementUsable)
        {
            destructible.GridOffset = offset;
            destructible.GridScale = scale;
        }
        else
        {
            Log.Warning("[GroundLayer] ApplyToken " + SaveId + " \u2014 saved grid placement is unusable; the current one is kept");
            SaveService.RefuseMember(this, token, "grid placement outside sane bounds"); // the next capture writes the kept placement
        }
        destructible.ReplacePixels(target);
        destructible.MarkForRecount();
        return true;
    }

    /// <summary>A saved entry this layer cannot use is kept aside by the snapshot before a capture replaces it.</summary>
    private bool Refuse(JToken? token, string reason)
    {
        SaveService.RefuseMember(this, token, reason);
        return false;
    }

    private void LogCounts(ReadOnlySpan<Color32> pixels)
    {
        var (zeros, partials) = AlphaCounts(pixels);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[GroundLayer] ApplyToken {0} \u2014 zeros={1}, partials(1-254)={2}", SaveId, zeros, partials));
    }

    // The save's loops over every pixel run once per layer per save or load: compiled fully optimised from the first
    // call, so a process's first save or load does not walk a million pixels in unoptimised code.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static (int Zeros, int Partials) AlphaCounts(ReadOnlySpan<Color32> pixels)
    {
        int zeros = 0, partials = 0;
        foreach (var p in pixels)
        {
            if (p.a == 0) zeros++;
            else if (p.a < 255) partials++;
        }
        return (zeros, partials);
    }

    /// <summary>Copies the saved pixels over the current ones tile by tile, telling the sprite about each tile that changed.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void WriteChangedTiles(ReadOnlySpan<Color32> saved, Color32[] current, int width, int height, int tile, DestructibleSprite sprite)
    {
        tile = Math.Max(1, tile);
        var columns = (width + tile - 1) / tile;
        var changed = new bool[columns];
        for (var y0 = 0; y0 < height; y0 += tile)
        {
            var y1 = Math.Min(height, y0 + tile) - 1;
            Array.Clear(changed);
            for (var y = y0; y <= y1; y++)
                for (var c = 0; c < columns; c++)
                {
                    var x0 = c * tile;
                    var len = Math.Min(width, x0 + tile) - x0;
                    var from = saved.Slice(y * width + x0, len);
                    var to = current.AsSpan(y * width + x0, len);
                    if (System.Runtime.InteropServices.MemoryMarshal.AsBytes(from).SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(to))) continue;
                    from.CopyTo(to);
                    changed[c] = true;
                }
            for (var c = 0; c < columns; c++)
                if (changed[c]) sprite.PixelsWritten(new PixelRect(c * tile, Math.Min(width, (c + 1) * tile) - 1, y0, y1));
        }
    }

    protected override void OnDestroy()
    {
        if (destructible is not null) destructible.Modified -= HandleModified;
        lockedFlashTween?.Kill(false);
        lockedFlashTween = null;
        if (_initialized) SaveService.Unregister(this);
    }
}
