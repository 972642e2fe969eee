using DepotShift.Platform.Core;

namespace DepotShift.Platform.Rendering;

/// <summary>
/// A view into the scene from its object's pose (looking along the object's +z). The scene's main camera is the first
/// enabled camera on an object tagged "MainCamera", or else the first enabled camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float near = 0.1f;
    public float far = 600f;

    private List<Camera>? _joined;

    /// <summary>The camera the host draws the scene through, or null when the scene has none enabled.</summary>
    public static Camera? MainOf(Scene scene)
    {
        var list = scene.Registry<Camera>();
        Camera? first = null;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            if (string.Equals(c.Object.Tag, MainCameraTag, StringComparison.Ordinal))
            {
                return c;
            }

            first ??= c;
        }

        return first;
    }

    protected override void OnEnabled()
    {
        _joined = Scene.Registry<Camera>();
        _joined.Add(this);
    }

    protected override void OnDisabled()
    {
        if (_joined != null)
        {
            Scene.RemoveSame(_joined, this);
        }
        _joined = null;
    }
}
