using Brigade.Platform;

namespace Brigade.Shell;

/// <summary>Makes the camera on its object render into <see cref="animCamTex"/>, once before its first frame.</summary>
[LuaCallable]
public class UIAnimCamFix : Component
{
    public RenderTexture? animCamTex;

    protected override void Start()
    {
        var camera = GetComponent<Camera>();
        if (camera is null)
        {
            Log.Warning("UIAnimCamFix on " + name + ": the object has no camera");
            return;
        }
        camera.targetTexture = animCamTex;
    }
}
