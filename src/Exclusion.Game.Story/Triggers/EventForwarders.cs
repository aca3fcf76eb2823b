using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Game.Story.Utility
{
    /// <summary>
    /// Hands a trigger volume's enter, stay and leave on to events wired in the scene, with the
    /// collider, for colliders with its tag (or every collider when it tests none).
    /// </summary>
    public abstract class TriggerForwarder : Component, ITriggerEnter, ITriggerStay, ITriggerExit
    {
        public SceneEvent<Collider> onEnter = new();
        public SceneEvent<Collider> onStay = new();
        public SceneEvent<Collider> onExit = new();

        /// <summary>Tag a collider must carry, or null for every collider.</summary>
        protected abstract string? TestedTag { get; }

        private bool Passes(Collider other) => TestedTag == null || other.CompareTag(TestedTag);

        public void OnTriggerEnter(Collider other) { if (Passes(other)) onEnter.Invoke(other); }
        public void OnTriggerStay(Collider other) { if (Passes(other)) onStay.Invoke(other); }
        public void OnTriggerExit(Collider other) { if (Passes(other)) onExit.Invoke(other); }
    }

    [SceneName("Utility.Trigger")]
    public sealed class Trigger : TriggerForwarder
    {
        protected override string? TestedTag => null;
    }

    [SceneName("Utility.PlayerTrigger")]
    public sealed class PlayerTrigger : TriggerForwarder
    {
        protected override string? TestedTag => "Player";
    }

    [SceneName("Utility.PlayerCameraT")]
    public sealed class PlayerCameraT : TriggerForwarder
    {
        protected override string? TestedTag => "CameraT";
    }

    [SceneName("Utility.PlayerCameraTOFF")]
    public sealed class PlayerCameraTOFF : TriggerForwarder
    {
        protected override string? TestedTag => "CameraTOFF";
    }
}

namespace Exclusion.Game.Story
{
    /// <summary>Raises a scene-wired event when the player enters its volume.</summary>
    public sealed class PlayerEnterTrigger : Component, ITriggerEnter
    {
        public SceneEvent onPlayerEnter = new();

        public SceneEvent OnPlayerEnter => onPlayerEnter;

        public void OnTriggerEnter(Collider other)
        {
            if (other.CompareTag("Player")) onPlayerEnter.Invoke();
        }
    }
}
