// Temporary stand-ins for platform components that are still being built on their own branches (audio).
// Each one carries only the members the level code uses, with the agreed names. Delete a stand-in as soon as the real
// type is merged: the compiler then reports the clash (CS0436 / CS0433) and points here.
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;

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
