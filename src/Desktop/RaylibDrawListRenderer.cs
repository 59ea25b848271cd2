using Brigade.Platform;
using Raylib_cs;
using PlatformBlend = Brigade.Platform.BlendMode;
using PlatformRenderTexture = Brigade.Platform.RenderTexture;
using PlatformTexture = Brigade.Platform.Texture;
using PlatformTexture2D = Brigade.Platform.Texture2D;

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

    public int Uploads { get; private set; }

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
        var targetHeight = list.ScreenHeight;
        var blend = (PlatformBlend)(-1);
        ClipRect? clip = null;
        var inTarget = false;
        var vertices = list.Vertices;
        var indices = list.Indices;
        Rlgl.DisableScissorTest();
        // Mirrored sprites and turned characters wind the other way; nothing here may be culled.
        Rlgl.DisableBackfaceCulling();

        foreach (ref readonly var command in list.Commands)
        {
            if (!ReferenceEquals(command.Target, target) || (command.Target == null && inTarget))
            {
                Rlgl.DrawRenderBatchActive();
                if (clip.HasValue) { Rlgl.DisableScissorTest(); clip = null; }
                if (inTarget) { Raylib.EndTextureMode(); inTarget = false; }
                target = command.Target;
                targetHeight = list.ScreenHeight;
                if (target != null && !target.IsDestroyed)
                {
                    var gpu = Prepare(target);
                    Raylib.BeginTextureMode(gpu.Target);
                    inTarget = true;
                    targetHeight = target.Height;
                }
                blend = (PlatformBlend)(-1);
            }
            if (target != null && target.IsDestroyed) continue;

            if (command.Kind == DrawCommandKind.Clear)
            {
                if (clip.HasValue) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableScissorTest(); clip = null; }
                var c = command.ClearColor;
                Raylib.ClearBackground(new Raylib_cs.Color(c.R, c.G, c.B, c.A));
                continue;
            }
            if (command.IndexCount == 0) continue;

            if (command.Blend != blend)
            {
                blend = command.Blend;
                ApplyBlend(blend);
            }
            var wantClip = command.Clipped ? command.Clip : (ClipRect?)null;
            if (wantClip != clip)
            {
                Rlgl.DrawRenderBatchActive();
                if (wantClip is { } r)
                {
                    Rlgl.EnableScissorTest();
                    // Clip rectangles count from the bottom-left, as GL scissors do.
                    Rlgl.Scissor(r.X, r.Y, r.Width, r.Height);
                }
                else
                {
                    Rlgl.DisableScissorTest();
                }
                clip = wantClip;
            }

            uint textureId;
            var flipV = false;
            if (command.Texture is { IsDestroyed: false } texture)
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

            var v = vertices.Slice(command.VertexStart, command.VertexCount);
            var idx = indices.Slice(command.IndexStart, command.IndexCount);
            Emit(v, idx, textureId, targetHeight, flipV);
        }

        Rlgl.DrawRenderBatchActive();
        if (clip.HasValue) Rlgl.DisableScissorTest();
        if (inTarget) Raylib.EndTextureMode();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    private static bool IsQuad(ReadOnlySpan<DrawVertex> v, ReadOnlySpan<int> i) =>
        v.Length == 4 && i.Length == 6 && i[0] == 0 && i[1] == 1 && i[2] == 2 && i[3] == 2 && i[4] == 3 && i[5] == 0;

    private static void Emit(ReadOnlySpan<DrawVertex> v, ReadOnlySpan<int> idx, uint textureId, int height, bool flipV)
    {
        Rlgl.SetTexture(textureId);
        if (IsQuad(v, idx))
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(RlQuads);
            for (var k = 0; k < 4; k++) Put(in v[k], height, flipV);
            Rlgl.End();
        }
        else
        {
            // Each triangle goes out as a quad with its last corner doubled: rlgl starts a new draw call with
            // the default texture whenever the primitive mode changes, which would lose this entry's texture.
            var triangles = idx.Length / 3;
            Rlgl.CheckRenderBatchLimit(triangles * 4);
            Rlgl.Begin(RlQuads);
            for (var k = 0; k + 2 < idx.Length; k += 3)
            {
                for (var corner = 0; corner < 4; corner++)
                {
                    var n = idx[k + Math.Min(corner, 2)];
                    // The list builder rejects bad indices; this guard keeps a hand-made list from reading past it.
                    if ((uint)n >= (uint)v.Length) n = 0;
                    Put(in v[n], height, flipV);
                }
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static void Put(in DrawVertex p, int height, bool flipV)
    {
        Rlgl.Color4ub(p.R, p.G, p.B, p.A);
        Rlgl.TexCoord2f(p.U, flipV ? 1f - p.V : p.V);
        // Draw-list y counts up from the bottom; rlgl's projection counts down from the top.
        Rlgl.Vertex2f(p.X, height - p.Y);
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
        if (gpu.Version == texture.Version) return gpu;

        if (texture is PlatformRenderTexture rt)
        {
            if (gpu.IsTarget) Raylib.UnloadRenderTexture(gpu.Target);
            gpu.Target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
            gpu.IsTarget = true;
            gpu.Id = gpu.Target.Texture.Id;
            Raylib.SetTextureFilter(gpu.Target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu.Target.Texture, TextureWrap.Clamp);
        }
        else if (texture is PlatformTexture2D t)
        {
            Upload(gpu, t);
        }
        gpu.Width = texture.Width;
        gpu.Height = texture.Height;
        gpu.Version = texture.Version;
        return gpu;
    }

    private unsafe void Upload(GpuTexture gpu, PlatformTexture2D t)
    {
        Uploads++;
        fixed (byte* pixels = t.RawPixels)
        {
            if (gpu.Id != 0 && gpu.Width == t.Width && gpu.Height == t.Height)
            {
                Rlgl.UpdateTexture(gpu.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
            }
            else
            {
                if (gpu.Id != 0) Rlgl.UnloadTexture(gpu.Id);
                gpu.Id = Rlgl.LoadTexture(pixels, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            }
        }
        if (gpu.Smooth != t.Smooth || gpu.Version < 0)
        {
            var handle = new Raylib_cs.Texture2D { Id = gpu.Id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(handle, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(handle, TextureWrap.Clamp);
            gpu.Smooth = t.Smooth;
        }
    }

    // GPU copies of textures that were destroyed or collected are released here, on the window's thread.
    private void Sweep()
    {
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = _uploaded[i];
            if (owner.TryGetTarget(out var texture) && !texture.IsDestroyed) continue;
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
        foreach (var (_, gpu) in _uploaded) Release(gpu);
        _uploaded.Clear();
    }
}
