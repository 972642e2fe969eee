// Temporary stand-ins for platform components that are still being built on their own branches (physics, ui).
// Each one carries only the members the level code uses, with the agreed names. Delete a stand-in as soon as the real
// type is merged: the compiler then reports the clash (CS0436 / CS0433) and points here.
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;

namespace DepotShift.Platform.Vehicles
{
    public class VehicleController : Component
    {
        public float steerInput;
        public float throttleInput;
        public float brakeInput;
        public float handbrakeInput;

        public float Speed { get; set; }
    }
}

namespace DepotShift.Platform.Cameras
{
    public class VehicleCamera : Component
    {
        public int cameraMode;
        public SceneObject? followTarget;
        public SceneObject? fixedPointTarget;
        public bool isThirdPerson;
        public int myLayerMask;
    }
}

namespace DepotShift.Platform.Characters
{
    public class Animator : Component
    {
        private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

        public void SetBool(string name, bool value) => _bools[name] = value;

        public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;
    }
}

namespace DepotShift.Platform.UI
{
    public class Image : Component
    {
        private float _fill = 1f;

        public SpriteAsset? sprite;

        public float fillAmount
        {
            get => _fill;
            set => _fill = Math.Clamp(value, 0f, 1f);
        }
    }

    public class Text : Component
    {
        public string text = string.Empty;
    }

    public class Slider : Component
    {
        public float value;
        public float minValue;
        public float maxValue = 1f;
        public SceneEvent onPressed = new();
        public SceneEvent onValueChanged = new();
    }

    public class SteeringWheel : Component
    {
        private float _value;

        public float Value
        {
            get => _value;
            set => _value = Math.Clamp(value, -1f, 1f);
        }
    }

    public class Minimap : Component
    {
        public SceneObject? target;
    }
}

namespace DepotShift.Platform.Audio
{
    public class AudioSource : Component
    {
        public int PlayCount { get; private set; }

        public AudioClip? LastClip { get; private set; }

        public void PlayOneShot(AudioClip? clip)
        {
            PlayCount++;
            LastClip = clip;
        }
    }
}
