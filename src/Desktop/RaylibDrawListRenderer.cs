using Brigade.Platform;
using Raylib_cs;
using GpuShader = Raylib_cs.Shader;
using PlatformBlend = Brigade.Platform.Rendering.BlendMode;
using PlatformRenderTexture = Brigade.Platform.Rendering.RenderTexture;
using PlatformTexture = Brigade.Platform.Rendering.Texture;
using PlatformTexture2D = Brigade.Platform.Rendering.Texture2D;

namespace Brigade.Desktop;

/// <summary>
/// Draws a platform draw list through rlgl. Textures are uploaded on first use and again only when their
/// version changes; render textures get a framebuffer of their size. Consecutive entries that share
/// texture, blend, clip and target end up in one GPU draw call because rlgl batches them.
/// Must be used on the thread that owns the window.
/// </summary>
public sealed class RaylibDrawListRenderer : IDisposable
{
    private const int RlTriangles = 0x0004;
    private const int RlQuads = 0x0007;
    private const int GlZero = 0;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;
    private const int SweepInterval = 120;

    private readonly List<(WeakReference<PlatformTexture> Owner, GpuTexture Gpu)> _uploaded = new();
    private int _frames;
    // The rlgl primitive left open between entries, so runs of entries with one texture share one Begin/End.
    private int _openMode = -1;
    private uint _openTexture;
    private GpuShader? _grayscale;
    private bool _grayscaleTried;

    // Luminance of the textured, tinted colour; alpha unchanged (greyed-out controls).
    private const string GrayscaleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(l, l, l, c.a);
        }
        """;

    public int Uploads { get; private set; }

    // Decoded pixels dropped after upload since the last collection; past this much a full collection returns
    // them (large images live in the large object heap, which only a full collection frees).
    private const long CollectAfterDroppedBytes = 4 << 20;
    private long _droppedBytes;

    private sealed class GpuTexture
    {
        public uint Id;
        public int Width, Height, Version = -1;
        public bool Smooth;
        public RenderTexture2D Target;
        public bool IsTarget;
    }

    public void Draw(DrawList list)
    {
        if (++_frames % SweepInterval == 0) Sweep();

        PlatformRenderTexture? target = null;
        var targetHeight = list.screenHeight;
        var blend = (PlatformBlend)(-1);
        ClipRect? clip = null;
        var inTarget = false;
        var gray = false;
        var vertices = list.vertices;
        var indices = list.indices;
        Rlgl.DisableScissorTest();
        // Mirrored sprites and turned characters wind the other way; nothing here may be culled.
        Rlgl.DisableBackfaceCulling();

        foreach (ref readonly var command in list.commands)
        {
            if (!ReferenceEquals(command.target, target) || (command.target == null && inTarget))
            {
                Close();
                Rlgl.DrawRenderBatchActive();
                if (clip.HasValue) { Rlgl.DisableScissorTest(); clip = null; }
                if (inTarget) { Raylib.EndTextureMode(); inTarget = false; }
                target = command.target;
                targetHeight = list.screenHeight;
                if (target != null && !target.isDestroyed)
                {
                    var gpu = Prepare(target);
                    Raylib.BeginTextureMode(gpu.Target);
                    inTarget = true;
                    targetHeight = target.height;
                }
                blend = (PlatformBlend)(-1);
            }
            if (target != null && target.isDestroyed) continue;

            if (command.kind == DrawCommandKind.Clear)
            {
                Close();
                // glClear acts at once: what is still batched from before must reach the target first.
                Rlgl.DrawRenderBatchActive();
                if (clip.HasValue) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableScissorTest(); clip = null; }
                var c = command.clearColor;
                Raylib.ClearBackground(new Raylib_cs.Color(c.R, c.G, c.B, c.A));
                continue;
            }
            if (command.indexCount == 0) continue;

            if (command.blend != blend)
            {
                Close();
                blend = command.blend;
                ApplyBlend(blend);
            }
            var wantClip = command.clipped ? command.clip : (ClipRect?)null;
            if (wantClip != clip)
            {
                Close();
                Rlgl.DrawRenderBatchActive();
                if (wantClip is { } r)
                {
                    Rlgl.EnableScissorTest();
                    // Clip rectangles count from the bottom-left, as GL scissors do.
                    Rlgl.Scissor(r.x, r.y, r.width, r.height);
                }
                else
                {
                    Rlgl.DisableScissorTest();
                }
                clip = wantClip;
            }

            if (command.grayscale != gray && GrayscaleShader() is { } shader)
            {
                Close();
                gray = command.grayscale;
                if (gray) Raylib.BeginShaderMode(shader);
                else Raylib.EndShaderMode();
            }

            uint textureId;
            var flipV = false;
            if (command.texture is { isDestroyed: false } texture)
            {
                var gpu = Prepare(texture);
                textureId = gpu.Id;
                // A framebuffer's rows run bottom-up, the opposite of decoded images.
                flipV = gpu.IsTarget;
            }
            else
            {
                textureId = Rlgl.GetTextureIdDefault();
            }

            var v = vertices.Slice(command.vertexStart, command.vertexCount);
            var idx = indices.Slice(command.indexStart, command.indexCount);
            Emit(v, idx, textureId, targetHeight, flipV);
        }

        Close();
        Rlgl.DrawRenderBatchActive();
        if (gray) Raylib.EndShaderMode();
        if (clip.HasValue) Rlgl.DisableScissorTest();
        if (inTarget) Raylib.EndTextureMode();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        if (_droppedBytes >= CollectAfterDroppedBytes)
        {
            // A frame that uploaded a new set of big images (a scene's atlases) is slow already; one full
            // collection here gives their decoded copies back instead of keeping them until the heap grows.
            _droppedBytes = 0;
            Brigade.Platform.Hosting.NativeHeap.CollectAtLoadBoundary();
        }
    }

    private GpuShader? GrayscaleShader()
    {
        if (_grayscaleTried) return _grayscale;
        _grayscaleTried = true;
        var shader = Raylib.LoadShaderFromMemory(null, GrayscaleFragment);
        if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) _grayscale = shader;
        else Log.Warning("The grey-out shader could not be compiled; grey entries draw in colour");
        return _grayscale;
    }

    private static bool IsQuad(ReadOnlySpan<DrawVertex> v, ReadOnlySpan<int> i) =>
        v.Length == 4 && i.Length == 6 && i[0] == 0 && i[1] == 1 && i[2] == 2 && i[3] == 2 && i[4] == 3 && i[5] == 0;

    private void Close()
    {
        if (_openMode < 0) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        _openMode = -1;
        _openTexture = 0;
    }

    private void Open(int mode, uint textureId)
    {
        if (_openMode == mode && _openTexture == textureId) return;
        if (_openMode >= 0) Rlgl.End();
        // rlgl splits full batches by itself, between whole quads and triangles.
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(mode);
        _openMode = mode;
        _openTexture = textureId;
    }

    private void Emit(ReadOnlySpan<DrawVertex> v, ReadOnlySpan<int> idx, uint textureId, int height, bool flipV)
    {
        if (IsQuad(v, idx))
        {
            Open(RlQuads, textureId);
            var colour = SetColour(in v[0]);
            for (var k = 0; k < 4; k++) Put(in v[k], height, flipV, ref colour);
        }
        else
        {
            // Each triangle goes out as a quad with its last corner doubled: rlgl starts a new draw call with
            // the default texture whenever the primitive mode changes, which would lose this entry's texture.
            Open(RlQuads, textureId);
            var colour = SetColour(in v[0]);
            for (var k = 0; k + 2 < idx.Length; k += 3)
            {
                for (var corner = 0; corner < 4; corner++)
                {
                    var n = idx[k + Math.Min(corner, 2)];
                    // The list builder rejects bad indices; this guard keeps a hand-made list from reading past it.
                    if ((uint)n >= (uint)v.Length) n = 0;
                    Put(in v[n], height, flipV, ref colour);
                }
            }
        }
    }

    private static uint Pack(in DrawVertex p) => p.r | (uint)p.g << 8 | (uint)p.b << 16 | (uint)p.a << 24;

    private static uint SetColour(in DrawVertex p)
    {
        RlglVertexCalls.Color4ub(p.r, p.g, p.b, p.a);
        return Pack(p);
    }

    private static void Put(in DrawVertex p, int height, bool flipV, ref uint colour)
    {
        // rlgl keeps the colour until it is changed: most entries have one colour for all their vertices.
        var packed = Pack(p);
        if (packed != colour)
        {
            RlglVertexCalls.Color4ub(p.r, p.g, p.b, p.a);
            colour = packed;
        }
        RlglVertexCalls.TexCoord2f(p.u, flipV ? 1f - p.v : p.v);
        // Draw-list y counts up from the bottom; rlgl's projection counts down from the top.
        RlglVertexCalls.Vertex2f(p.x, height - p.y);
    }

    private static void ApplyBlend(PlatformBlend blend)
    {
        switch (blend)
        {
            case PlatformBlend.Additive: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive); break;
            case PlatformBlend.Multiply: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Multiplied); break;
            case PlatformBlend.Premultiplied: Rlgl.SetBlendMode(Raylib_cs.BlendMode.AlphaPremultiply); break;
            case PlatformBlend.Opaque:
                Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
                break;
            default: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha); break;
        }
    }

    /// <summary>The GPU copy of a texture, uploaded or refreshed when its version moved on.</summary>
    private GpuTexture Prepare(PlatformTexture texture)
    {
        if (texture.HostHandle is not GpuTexture gpu)
        {
            gpu = new GpuTexture();
            texture.HostHandle = gpu;
            _uploaded.Add((new WeakReference<PlatformTexture>(texture), gpu));
        }
        if (gpu.Version == texture.version)
        {
            // Filtering is sampler state, not contents: a change applies without an upload.
            if (texture is PlatformTexture2D { smooth: var smooth } && smooth != gpu.Smooth) ApplySampling(gpu, smooth);
            return gpu;
        }

        if (texture is PlatformRenderTexture rt)
        {
            if (gpu.IsTarget) Raylib.UnloadRenderTexture(gpu.Target);
            gpu.Target = Raylib.LoadRenderTexture(rt.width, rt.height);
            gpu.IsTarget = true;
            gpu.Id = gpu.Target.Texture.Id;
            Raylib.SetTextureFilter(gpu.Target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu.Target.Texture, TextureWrap.Clamp);
        }
        else if (texture is PlatformTexture2D t)
        {
            Upload(gpu, t);
        }
        gpu.Width = texture.width;
        gpu.Height = texture.height;
        gpu.Version = texture.version;
        return gpu;
    }

    private unsafe void Upload(GpuTexture gpu, PlatformTexture2D t)
    {
        Uploads++;
        var created = false;
        fixed (byte* pixels = t.PixelsForReading())
        {
            if (gpu.Id != 0 && gpu.Width == t.width && gpu.Height == t.height)
            {
                Rlgl.UpdateTexture(gpu.Id, 0, 0, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, pixels);
            }
            else
            {
                if (gpu.Id != 0) Rlgl.UnloadTexture(gpu.Id);
                gpu.Id = Rlgl.LoadTexture(pixels, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
                created = true;
            }
        }
        // A new GL texture starts with rlgl's defaults (nearest, repeat), also when a resize replaced the old one.
        if (created || gpu.Smooth != t.smooth) ApplySampling(gpu, t.smooth);
        // The GPU holds the image now; pixels decoded from a file are decoded again if anyone reads them.
        _droppedBytes += t.DropDecodedPixels();
    }

    private static void ApplySampling(GpuTexture gpu, bool smooth)
    {
        var handle = new Raylib_cs.Texture2D { Id = gpu.Id, Width = gpu.Width, Height = gpu.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(handle, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(handle, TextureWrap.Clamp);
        gpu.Smooth = smooth;
    }

    // GPU copies of textures that were destroyed or collected are released here, on the window's thread.
    private void Sweep()
    {
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = _uploaded[i];
            if (owner.TryGetTarget(out var texture) && !texture.isDestroyed) continue;
            Release(gpu);
            if (texture != null) texture.HostHandle = null;
            _uploaded.RemoveAt(i);
        }
    }

    private static void Release(GpuTexture gpu)
    {
        if (gpu.IsTarget) Raylib.UnloadRenderTexture(gpu.Target);
        else if (gpu.Id != 0) Rlgl.UnloadTexture(gpu.Id);
        gpu.Id = 0;
    }

    /// <summary>The GPU texture id of a texture (uploading it if needed); for hosts that draw it themselves.</summary>
    public uint TextureId(PlatformTexture texture) => Prepare(texture).Id;

    public void Dispose()
    {
        if (_grayscale is { } g) Raylib.UnloadShader(g);
        _grayscale = null;
        foreach (var (_, gpu) in _uploaded) Release(gpu);
        _uploaded.Clear();
    }
}
