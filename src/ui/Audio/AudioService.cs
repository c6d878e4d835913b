using System.Numerics;
using Game.Audio;
using Tarnwell.Framework.Services.Persistence;
using Tumbleberry.Platform.Audio;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Tarnwell.Audio;

using Tarnwell.PoolService;

/// <summary>
/// The game's one audio entry point: music on two alternating voices with a cross-fade, effects on pooled
/// voices placed in the world, and the group volumes of the mixer driven by three stored mute flags.
/// Fades run on unscaled time; the wait between fades and the end of an effect on game time.
/// </summary>
public sealed class AudioService : IInitialize
{
    public const string MASTER_ATTENUATION_KEY = "MasterVolume";
    public const string BGM_ATTENUATION_KEY = "BgmVolume";
    public const string SFX_ATTENUATION_KEY = "SfxVolume";
    public const string UI_ATTENUATION_KEY = "UiVolume";
    public const string KEY_SFX_MUTED = "sfx_muted";
    public const string KEY_UI_MUTED = "ui_muted";
    public const string KEY_BGM_MUTED = "bgm_muted";

    /// <summary>The mixer's floor: silence.</summary>
    public const float SilenceDecibels = -80f;

    /// <summary>The level a normalised volume of 2 reaches.</summary>
    public const float BoostDecibels = 20f;

    private readonly PoolService _poolService;
    private readonly AudioProjectReferences _audioProjectReferences;
    private readonly SignalBus _signalBus;
    private readonly IPersistencyService _persistence;
    private readonly GameEngine _engine;
    private readonly Mixer _mixer;
    private readonly Template _sfxTemplate;
    private readonly Dictionary<SoundSource, int> _fadeOwners = [];
    private readonly AudioManager _audioManager;
    private bool _isMutedSfx;
    private bool _isMutedBgm;
    private bool _isMutedUi;
    private BgmData? _currentBgm;
    private SoundSource _bgmPrimarySource = null!;
    private SoundSource _bgmSecondarySource = null!;
    private CancellationTokenSource? _cancellationTokenCrossFade;
    private CancellationTokenSource? _cancellationTokenFadeOut;
    private CancellationTokenSource? _cancellationTokenFadeIn;
    private float _initialAttenuationMaster;
    private float _initialAttenuationBgm;
    private float _initialAttenuationSfx;
    private float _initialAttenuationUi;
    private int _fadeSequence;

    public AudioService(AudioProjectReferences audioProjectReferences, PoolService poolService, SignalBus signalBus,
        IPersistencyService persistence, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(audioProjectReferences);
        ArgumentNullException.ThrowIfNull(poolService);
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(persistence);
        ArgumentNullException.ThrowIfNull(engine);
        _audioProjectReferences = audioProjectReferences;
        _poolService = poolService;
        _signalBus = signalBus;
        _persistence = persistence;
        _engine = engine;
        _mixer = AudioSystem.Of(engine).Mixer;
        _sfxTemplate = audioProjectReferences.SfxAudioTemplate is { } sfxKey
            ? engine.Templates.Get(sfxKey)
            : new Template("SfxVoice", BuildDefaultVoice);
        _audioManager = CreateAudioManager();
        InitializeBgmAudioSources();
    }

    public bool IsMutedSfx
    {
        get => _isMutedSfx;
        set => SetMuted(ref _isMutedSfx, value, SetSfxVolume, KEY_SFX_MUTED);
    }

    public bool IsMutedBgm
    {
        get => _isMutedBgm;
        set => SetMuted(ref _isMutedBgm, value, SetBgmVolume, KEY_BGM_MUTED);
    }

    public bool IsMutedUi
    {
        get => _isMutedUi;
        set => SetMuted(ref _isMutedUi, value, SetUiVolume, KEY_UI_MUTED);
    }

    public AudioManager AudioManager => _audioManager;

    /// <summary>The voice that plays the last requested track.</summary>
    public SoundSource BgmPrimarySource => _bgmPrimarySource;

    public SoundSource BgmSecondarySource => _bgmSecondarySource;

    public BgmData? CurrentBgm => _currentBgm;

    private MixerGroup BgmGroup => _audioProjectReferences.MixerGroupBgm ?? _mixer.Music;

    /// <summary>
    /// Decibels for a normalised volume: below 1 linear from the floor up to the authored level, from 1 on
    /// linear from the authored level up to the boost at 2.
    /// </summary>
    public static float GetAttenuation(float normalizedVolume, float initialAttenuation)
    {
        // A volume that is no number (a broken setting, a division by zero) silences rather than reaching the mixer as NaN or infinite decibels.
        if (!float.IsFinite(normalizedVolume))
        {
            return SilenceDecibels;
        }

        if (normalizedVolume < 1f)
        {
            var v = Math.Clamp(normalizedVolume, 0f, 1f);
            return (v * (initialAttenuation - SilenceDecibels)) + SilenceDecibels;
        }

        return initialAttenuation + ((normalizedVolume - 1f) * (BoostDecibels - initialAttenuation));
    }

    public void Initialize()
    {
        _isMutedSfx = _persistence.GetInt(KEY_SFX_MUTED, 0) == 1;
        _isMutedBgm = _persistence.GetInt(KEY_BGM_MUTED, 0) == 1;
        _isMutedUi = _persistence.GetInt(KEY_UI_MUTED, 0) == 1;
        _mixer.TryGetDecibels(MASTER_ATTENUATION_KEY, out _initialAttenuationMaster);
        _mixer.TryGetDecibels(BGM_ATTENUATION_KEY, out _initialAttenuationBgm);
        _mixer.TryGetDecibels(SFX_ATTENUATION_KEY, out _initialAttenuationSfx);
        _mixer.TryGetDecibels(UI_ATTENUATION_KEY, out _initialAttenuationUi);
        _signalBus.Subscribe<PlaySfxSignal>(PlaySfx);
        SetSfxVolume(_isMutedSfx ? 0f : 1f);
        SetBgmVolume(_isMutedBgm ? 0f : 1f);
        SetUiVolume(_isMutedUi ? 0f : 1f);
    }

    public void SetMasterVolume(float v) => _mixer.SetDecibels(MASTER_ATTENUATION_KEY, GetAttenuation(v, _initialAttenuationMaster));

    // A mute silences its channel at once and is on the disk at once: a game killed right after keeps the switch.
    private void SetMuted(ref bool flag, bool muted, Action<float> setVolume, string key)
    {
        flag = muted;
        setVolume(muted ? 0f : 1f);
        _persistence.SetInt(key, muted ? 1 : 0, flush: true);
    }

    public void SetBgmVolume(float v) => _mixer.SetDecibels(BGM_ATTENUATION_KEY, GetAttenuation(v, _initialAttenuationBgm));

    public void SetSfxVolume(float v) => _mixer.SetDecibels(SFX_ATTENUATION_KEY, GetAttenuation(v, _initialAttenuationSfx));

    public void SetUiVolume(float v) => _mixer.SetDecibels(UI_ATTENUATION_KEY, GetAttenuation(v, _initialAttenuationUi));

    public void SetAudioListenerFollowObject(Transform? followObject) => _audioManager.SetAudioListenerFollowObject(followObject);

    public void SetBgm(BgmData? bgmData, BgmTransitionData bgmTransitionData)
    {
        ArgumentNullException.ThrowIfNull(bgmTransitionData);
        if (ReferenceEquals(bgmData, _currentBgm))
        {
            return;
        }

        _currentBgm = bgmData;
        _cancellationTokenCrossFade?.Cancel();
        _cancellationTokenCrossFade = new CancellationTokenSource();
        CrossFade(bgmData, bgmTransitionData, _cancellationTokenCrossFade.Token).Forget("[AudioService] cross-fade");
    }

    public void PlaySfx(PlaySfxSignal signal) => PlaySfx(signal.SfxData, signal.Position);

    /// <summary>A one-shot effect; skipped while effects are muted or when the data is incomplete.</summary>
    public void PlaySfx(SfxData? sfxData, Vector3 soundPosition)
    {
        if (_isMutedSfx || sfxData is null || !sfxData.CanSet)
        {
            return;
        }

        var voice = TakeVoice(sfxData, soundPosition);
        if (voice is null)
        {
            return;
        }

        voice.AudioSource.Play();

        // Resumed straight from the frame wait: an async method here would box its state at every effect played.
        _engine.Async.Delay(sfxData.ClipLength).GetAwaiter().UnsafeOnCompleted(voice.TurnOff);
    }

    /// <summary>A looping effect that runs until <see cref="StopContinuousSfx"/>; none while effects are muted.</summary>
    public SoundSource? PlayContinuousSfx(SfxData? sfxData, Vector3 soundPosition, Transform? parent)
    {
        if (_isMutedSfx || sfxData is null || !sfxData.CanSet)
        {
            return null;
        }

        var voice = TakeVoice(sfxData, soundPosition);
        if (voice is null)
        {
            return null;
        }

        voice.AudioSource.Loop = true;
        if (parent is not null)
        {
            voice.Transform.SetParent(parent, worldPositionStays: true);
        }

        voice.AudioSource.Play();
        return voice.AudioSource;
    }

    public void StopContinuousSfx(SoundSource? playingAudioSource)
    {
        if (playingAudioSource is null || !playingAudioSource.IsAlive)
        {
            return;
        }

        playingAudioSource.Transform.SetParent(null, worldPositionStays: true);
        playingAudioSource.Loop = false;
        playingAudioSource.SceneObject.SetActive(false);
    }

    private SfxComponent? TakeVoice(SfxData sfxData, Vector3 soundPosition)
    {
        var voice = _poolService.Pools[PoolService.SfxPoolId].SpawnObject<SfxComponent>(_sfxTemplate);
        if (voice is null)
        {
            return null;
        }

        voice.Setup(_audioManager.AudioListenerComponent.Transform, this);
        voice.Transform.Position = soundPosition;
        sfxData.SetAudioSource(voice.AudioSource);
        voice.UpdateInternalVariablesWithAudioSource();
        return voice;
    }

    private async Task CrossFade(BgmData? track, BgmTransitionData transition, CancellationToken token)
    {
        (_bgmPrimarySource, _bgmSecondarySource) = (_bgmSecondarySource, _bgmPrimarySource);
        var primary = _bgmPrimarySource;
        var secondary = _bgmSecondarySource;
        var clip = track?.AudioClip;
        if (!ReferenceEquals(primary.Clip, clip))
        {
            // A voice handed a new clip starts it afresh.
            primary.Stop();
            primary.Clip = clip;
        }

        if (transition.PreviousTrackFadeOutTime > 0)
        {
            _cancellationTokenFadeOut?.Cancel();
            _cancellationTokenFadeOut = new CancellationTokenSource();
            Fade(secondary, transition.PreviousTrackFadeOutTime, secondary.Volume, 0f, _cancellationTokenFadeOut.Token)
                .Forget("[AudioService] fade-out");
        }

        if (clip is null)
        {
            await _engine.Async.NextFrame(CancellationToken.None);
        }

        if (transition.TimeBetweenInAndOutFadeStart > 0)
        {
            if (!await _engine.Async.Delay(transition.TimeBetweenInAndOutFadeStart, realtime: false, token).Quietly())
            {
                return;
            }
        }

        var volume = track?.Volume ?? 0f;
        if (transition.FadeInTime != 0)
        {
            _cancellationTokenFadeIn?.Cancel();
            _cancellationTokenFadeIn = new CancellationTokenSource();
            Fade(primary, transition.FadeInTime, 0f, volume, _cancellationTokenFadeIn.Token).Forget("[AudioService] fade-in");
        }
        else
        {
            TakeOver(primary);
            primary.Volume = volume;
            primary.Play();
        }
    }

    /// <summary>
    /// Moves a voice's volume from <paramref name="initial"/> to <paramref name="end"/> over unscaled time; a cancelled
    /// fade jumps to its end. A fade whose voice a newer fade (or a direct play) took over leaves the voice alone:
    /// after two quick track changes the old fade-out would otherwise stop the voice now playing the new track.
    /// </summary>
    private async Task Fade(SoundSource voice, float fadeTime, float initial, float end, CancellationToken token)
    {
        var me = TakeOver(voice);
        if (!voice.IsPlaying)
        {
            voice.Play();
        }

        if (fadeTime == 0)
        {
            voice.Volume = end;
            if (end == 0)
            {
                voice.Stop();
            }

            await _engine.Async.NextFrame(CancellationToken.None);
        }

        var timer = 0f;
        while (timer < fadeTime && !token.IsCancellationRequested)
        {
            if (!Owns(voice, me))
            {
                return;
            }

            voice.Volume = initial + (Math.Clamp(timer / fadeTime, 0f, 1f) * (end - initial));
            timer += _engine.Time.UnscaledDeltaTime;
            await _engine.Async.NextFrame(CancellationToken.None);
        }

        if (!Owns(voice, me))
        {
            return;
        }

        voice.Volume = end;
        if (end == 0)
        {
            voice.Stop();
        }
    }

    private int TakeOver(SoundSource voice)
    {
        var id = ++_fadeSequence;
        _fadeOwners[voice] = id;
        return id;
    }

    private bool Owns(SoundSource voice, int id) => _fadeOwners.TryGetValue(voice, out var owner) && owner == id;

    private AudioManager CreateAudioManager()
    {
        var root = _audioProjectReferences.AudioManagerTemplate is { } key
            ? _engine.Templates.Instantiate(key)
            : BuildDefaultManager();
        var manager = root.GetComponent<AudioManager>() ?? root.AddComponent<AudioManager>();
        _ = manager.AudioListenerComponent;
        return manager;
    }

    private SceneObject BuildDefaultManager()
    {
        var root = _engine.CreateObject("AudioManager");
        root.AddComponent<AudioManager>();
        root.CreateChild("AudioListener").AddComponent<AudioListenerComponent>();
        return root;
    }

    private void InitializeBgmAudioSources()
    {
        _bgmPrimarySource = AddMusicVoice();
        _bgmSecondarySource = AddMusicVoice();
    }

    private SoundSource AddMusicVoice()
    {
        var voice = _audioManager.SceneObject.AddComponent<SoundSource>();
        voice.Loop = true;
        voice.AutoPlay = false;
        voice.Group = BgmGroup;
        return voice;
    }

    private void BuildDefaultVoice(SceneObject root)
    {
        root.AddComponent<SoundSource>();
        root.AddComponent<SfxComponent>();
    }
}
