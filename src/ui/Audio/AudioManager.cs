using Tumbleberry.Platform.Audio;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Audio;

/// <summary>The persistent object that carries the music voices and the listener.</summary>
public sealed class AudioManager : Behaviour
{
    private AudioListenerComponent? _audioListenerComponent;

    public AudioListenerComponent AudioListenerComponent
    {
        get => _audioListenerComponent ??= SceneObject.GetComponentInChildren<AudioListenerComponent>(includeInactive: true)
            ?? SceneObject.AddComponent<AudioListenerComponent>();
        set => _audioListenerComponent = value;
    }

    public void SetAudioListenerFollowObject(Transform? followObject) => AudioListenerComponent.SetFollowObject(followObject);

    protected override void Awake() => SceneObject.DontDestroyOnLoad();
}

/// <summary>Moves the listener onto the object it follows, or to the origin with none, after everything moved.</summary>
public sealed class AudioListenerComponent : Behaviour
{
    private Transform? _followObject;

    public Transform? FollowObject => _followObject;

    public void SetFollowObject(Transform? followObject) => _followObject = followObject;

    protected override void Awake()
    {
        if (SceneObject.GetComponent<SoundListener>() is null)
        {
            SceneObject.AddComponent<SoundListener>();
        }
    }

    protected override void LateUpdate() =>
        Transform.Position = _followObject is { SceneObject.IsAlive: true } f ? f.Position : System.Numerics.Vector3.Zero;
}
