/*
 * Plays sound effects as one-shots on a single source and controls the volume of an ambient loop
 * and two image-reveal sources. The effect methods funnel into OneShot, directly or through
 * RandomShot, and that is where the effects switch and missing clips are handled. Start must
 * record the loop's volume before any fade runs, because later ambient fades aim for that figure.
 * Volume changes over time go through FadeVolume, and the running tween is kept in a field so that
 * a later call can stop it.
 */
using Engine;
using KorvoDesignPatterns.Command;
using KorvoUtilities;

namespace Games.Glint;

/// <summary>
/// Plays the game's sound effects and its ambient loop, honouring the player's switches
/// ("SettingsSFX" for effects, "SettingsMusic" for the loop; 1 = on, the default). One named
/// operation per game moment; random picks are uniform over the clip list.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    /// <summary>
    /// An empty list is allowed and makes its moment silent, since RandomShot returns before
    /// picking.
    /// </summary>
    public List<AudioClip> letterIn = new();
    public AudioClip? letterOut;
    public AudioClip? click;
    public AudioClip? incorrectAnswer;
    public AudioClip? categoryIntro;
    public AudioClip? categoryComplete;
    public AudioClip? hintAddLetter;
    public AudioClip? hintRemoveLetter;
    public AudioClip? purchase;
    public AudioClip? endOfImage;
    public List<AudioClip> resolve = new();
    public List<AudioClip> coinCollect = new();
    public List<AudioClip> starReward = new();
    public List<AudioClip> imageReveal = new();
    public List<AudioClip> revealCollectible = new();
    public AudioClip? popup;
    public AudioClip? progressBarContainerPopup;
    public AudioClip? progressBar;

    public AudioSource? audioSource;
    public AudioSource? audioSourceForImageReveal;
    public AudioSource? audioSourceForImageReveal2;
    public AudioSource? audioSourceForAmbient;

    public float audioSourceFadeInDuration = 0.2f;
    public float audioSourceFadeOutDuration = 0.2f;
    /// <summary>
    /// Seconds the reveal sources stay at full volume before PlayRevealForDuration fades them. With
    /// the defaults they reach silence about 0.75 + 0.2 = 0.95 seconds after the call.
    /// </summary>
    public float revealDuration = 0.75f;

    /// <summary>
    /// The level ambient fades return to, read once in Start; 0 when there is no ambient source.
    /// </summary>
    public float ambientStartVolume;
    public Tween? ambientVolume;
    public Tween? audioSourceVolume;
    public Tween? audioSourceVolume2;
    public Command? revealCommand;

    private ISettingsStore Settings => Runtime.Settings;

    /// <summary>
    /// Read from the settings on each use, so a changed switch affects the next effect without any
    /// notification. A stored value other than 1 counts as off.
    /// </summary>
    public bool AudioIsOn => Settings.GetInt(StoredKeys.SettingsSFX, 1) == 1;

    /// <summary>
    /// Changing this setting does not alter a loop already sounding; StartAmbient or StopAmbient
    /// has to be called for that.
    /// </summary>
    public bool AmbientIsEnabledInSettings => Settings.GetInt(StoredKeys.SettingsMusic, 1) == 1;

    protected override void Start()
    {
        // Must come before StartAmbient or StopAmbient, as both set the source's volume to 0 and
        // the level read here would be lost.
        ambientStartVolume = audioSourceForAmbient?.Volume ?? 0f;
        if (AmbientIsEnabledInSettings) StartAmbient();
        else StopAmbient();
    }

    private void OneShot(AudioClip? clip)
    {
        if (!AudioIsOn || clip is null || audioSource is null) return;
        audioSource.PlayOneShot(clip);
    }

    private void RandomShot(List<AudioClip> clips)
    {
        // The empty check has to precede the pick, because no index is valid in an empty list.
        // With three clips the pick is 0, 1 or 2.
        if (!AudioIsOn || clips.Count == 0) return;
        OneShot(clips[Runtime.Random.Range(0, clips.Count)]);
    }

    public void ProgressBarContainerPopup() => OneShot(progressBarContainerPopup);

    public void ProgressBarParticle() => OneShot(progressBar);

    public void PopupAppear() => OneShot(popup);

    public void CollectAchievement() => RandomShot(revealCollectible);

    /// <summary>Plays the 0-based tier's clip.</summary>
    public void StarRewardSFX(int rewardTier)
    {
        // A tier without a clip is ignored rather than clamped: with three clips, tier 2 plays the
        // last one and tier 3 plays nothing.
        if (rewardTier < 0 || rewardTier >= starReward.Count) return;
        OneShot(starReward[rewardTier]);
    }

    public void ConfettiReveal() => RandomShot(imageReveal);

    public void CoinCollect() => RandomShot(coinCollect);

    public void PlayCategoryIntro() => OneShot(categoryIntro);

    public void PlayEndOfImage() => OneShot(endOfImage);

    public void PlayCategoryComplete() => OneShot(categoryComplete);

    public void PlayHintAddLetter() => OneShot(hintAddLetter);

    public void PlayHintRemoveLetters() => OneShot(hintRemoveLetter);

    public void PlayPurchase() => OneShot(purchase);

    public void PlayClick() => OneShot(click);

    public void PlayIncorrectAnswer() => OneShot(incorrectAnswer);

    public void PlayLetterIn() => RandomShot(letterIn);

    public void PlayLetterOut() => OneShot(letterOut);

    /// <summary>The puzzle-solved sting: the music dips and returns, then a resolve clip.</summary>
    public void PlayResolve()
    {
        // With effects off the music does not dip either. With effects on and music off, only the
        // clip is heard.
        if (!AudioIsOn) return;
        CutAndFadeInAmbient();
        RandomShot(resolve);
    }

    public void StartAmbient()
    {
        if (audioSourceForAmbient is null) return;
        // An earlier fade would keep writing the volume and compete with the new one, so it is
        // stopped first.
        ambientVolume?.Stop();
        audioSourceForAmbient.Volume = 0f;
        // StopAmbient mutes without stopping playback, so the loop may still be running here; it
        // is then only faded back up, not restarted.
        if (!audioSourceForAmbient.IsPlaying && audioSourceForAmbient.Clip is not null) audioSourceForAmbient.Play();
        ambientVolume = FadeVolume(audioSourceForAmbient, ambientStartVolume, audioSourceFadeInDuration);
    }

    public void StopAmbient()
    {
        ambientVolume?.Stop();
        if (audioSourceForAmbient is not null) audioSourceForAmbient.Volume = 0f;
    }

    public void CutAndFadeInAmbient()
    {
        // With music off the loop must stay silent, so no fade back up may begin.
        if (!AmbientIsEnabledInSettings || audioSourceForAmbient is null) return;
        ambientVolume?.Stop();
        audioSourceForAmbient.Volume = 0f;
        ambientVolume = FadeVolume(audioSourceForAmbient, ambientStartVolume, 3.5f).SetRecycle(false);
    }

    public void PlayRevealForDuration()
    {
        if (audioSourceForImageReveal is not null) audioSourceForImageReveal.Volume = 1f;
        if (audioSourceForImageReveal2 is not null) audioSourceForImageReveal2.Volume = 1f;
        // A repeated call restarts the wait. Called again after 0.5 seconds, the fade begins 1.25
        // seconds after the first call, not at 0.75.
        revealCommand?.Cancel();
        revealCommand = new SerialCommand(
            new WaitCommand(revealDuration),
            new SimpleCommand(() =>
            {
                // Checked again because this runs after the wait, when the field may have changed.
                if (audioSourceForImageReveal is not null)
                    audioSourceVolume = FadeVolume(audioSourceForImageReveal, 0f, audioSourceFadeOutDuration);
                if (audioSourceForImageReveal2 is not null)
                    audioSourceVolume2 = FadeVolume(audioSourceForImageReveal2, 0f, audioSourceFadeOutDuration);
            }));
        revealCommand.Execute();
    }

    public void FadeRevealImage(bool on)
    {
        if (audioSourceForImageReveal is null) return;
        audioSourceVolume?.Stop();
        audioSourceVolume = FadeVolume(audioSourceForImageReveal, on ? 1f : 0f, on ? audioSourceFadeInDuration : audioSourceFadeOutDuration);
    }

    public void FadeInRevealImage2ToValue(float value)
    {
        if (audioSourceForImageReveal2 is null) return;
        audioSourceVolume2?.Stop();
        audioSourceVolume2 = FadeVolume(audioSourceForImageReveal2, value, audioSourceFadeInDuration);
    }

    public void FadeOutRevealImage2()
    {
        if (audioSourceForImageReveal2 is null) return;
        audioSourceVolume2?.Stop();
        audioSourceVolume2 = FadeVolume(audioSourceForImageReveal2, 0f, audioSourceFadeOutDuration);
    }

    /// <summary>
    /// Returns the tween already started, so the caller can store it and stop it before beginning
    /// another fade on the same source.
    /// </summary>
    private Tween FadeVolume(AudioSource source, float to, float seconds) =>
        Tween.Float(source, () => source.Volume, v => source.Volume = v, to, seconds).Start();
}
