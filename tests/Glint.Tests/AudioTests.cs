/*
 * Runs the AudioManager inside a simulated world and reads back which clips played and how loud
 * its sources are. Each test stores any switch value first, adds the audio and toggles, calls
 * Start, and then advances time with RunFor so that fades can progress. Clip names collect in the
 * world's OneShots list in playing order, while the ambient and reveal sounds are judged by their
 * source's volume. The toggle tests go through ToggleButton.OnClick and check the stored setting
 * together with its audible and visible effect.
 */
using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>The sound switches, the ambient loop and the settings toggles.</summary>
public class AudioTests
{
    /// <summary>
    /// The call order matters: the test with the switch absent compares the recorded clip names
    /// with a list in this same order. The argument 2 to StarRewardSFX shows up there as "star2".
    /// </summary>
    private static void PlayEveryOneShot(AudioManager a)
    {
        a.ProgressBarContainerPopup();
        a.ProgressBarParticle();
        a.PopupAppear();
        a.CollectAchievement();
        a.StarRewardSFX(2);
        a.ConfettiReveal();
        a.CoinCollect();
        a.PlayCategoryIntro();
        a.PlayEndOfImage();
        a.PlayCategoryComplete();
        a.PlayHintAddLetter();
        a.PlayHintRemoveLetters();
        a.PlayPurchase();
        a.PlayClick();
        a.PlayIncorrectAnswer();
        a.PlayLetterIn();
        a.PlayLetterOut();
        a.PlayResolve();
    }

    [Fact]
    public void With_effects_off_nothing_plays_and_the_resolve_leaves_the_music_alone()
    {
        var store = new InMemorySettings();
        // Stored before the world is built, so the audio starts with effects already off.
        store.SetInt("SettingsSFX", 0);
        using var world = new SpineWorld(store);
        var audio = world.AddAudio();
        world.Start();
        world.RunFor(0.3);
        var ambient = audio.audioSourceForAmbient!;
        Assert.Equal(0.8f, ambient.Volume, 3);

        PlayEveryOneShot(audio);
        world.Step();

        Assert.Empty(world.OneShots);
        // PlayResolve is the last call in the helper and cuts the ambient to 0 when effects are
        // on, so an unchanged 0.8 shows that the cut was skipped along with the clip.
        Assert.Equal(0.8f, ambient.Volume, 3);
    }

    [Fact]
    public void With_the_effects_switch_absent_every_moment_plays_its_clip()
    {
        using var world = new SpineWorld();
        var audio = world.AddAudio();
        world.Start();

        PlayEveryOneShot(audio);

        Assert.Equal(
        [
            "progressBarContainerPopup", "progressBar", "popup", "revealCollectible", "star2", "imageReveal", "coinCollect",
            "categoryIntro", "endOfImage", "categoryComplete", "hintAddLetter", "hintRemoveLetter", "purchase", "click",
            "incorrectAnswer", "letterIn", "letterOut", "resolve",
        ], world.OneShots);
    }

    [Fact]
    public void The_resolve_cuts_the_music_and_fades_it_back_over_three_and_a_half_seconds()
    {
        using var world = new SpineWorld();
        var audio = world.AddAudio();
        world.Start();
        world.RunFor(0.3);
        var ambient = audio.audioSourceForAmbient!;

        audio.PlayResolve();
        // Read without advancing time: the cut happens inside the call, and only the return is
        // gradual.
        Assert.Equal(0f, ambient.Volume);
        world.RunFor(1.75);
        // Half of the 3.5 s fade has passed. A linear fade would stand near 0.4, and the wide
        // range leaves room for easing.
        Assert.InRange(ambient.Volume, 0.1f, 0.7f);
        // 1.75 + 1.85 = 3.6 s, just past the end of the fade.
        world.RunFor(1.85);
        Assert.Equal(0.8f, ambient.Volume, 3);
    }

    [Fact]
    public void With_music_off_the_ambient_stays_silent_and_is_not_cut_and_faded()
    {
        var store = new InMemorySettings();
        store.SetInt("SettingsMusic", 0);
        using var world = new SpineWorld(store);
        var audio = world.AddAudio();
        world.Start();
        world.RunFor(0.5);
        var ambient = audio.audioSourceForAmbient!;
        Assert.Equal(0f, ambient.Volume);
        // The level to return to is kept apart from the source's current volume, so it is 0.8 even
        // while the source is silent.
        Assert.Equal(0.8f, audio.ambientStartVolume, 3);

        audio.CutAndFadeInAmbient();
        // Longer than the 3.5 s fade, so one started by mistake would have become audible by now.
        world.RunFor(4);
        Assert.Equal(0f, ambient.Volume);
    }

    [Fact]
    public void A_second_reveal_sound_within_its_length_moves_the_fade_out_after_itself()
    {
        using var world = new SpineWorld();
        var audio = world.AddAudio();
        world.Start();
        var reveal = audio.audioSourceForImageReveal!;

        audio.PlayRevealForDuration();
        world.RunFor(0.5);
        audio.PlayRevealForDuration();
        world.RunFor(0.5);
        // 1.0 s after the first call, 0.5 s after the second: the first's fade would have begun.
        Assert.Equal(1f, reveal.Volume);
        // Now 1.1 s after the second call, by which time its own fade has finished.
        world.RunFor(0.6);
        Assert.Equal(0f, reveal.Volume);
        Assert.Equal(0f, audio.audioSourceForImageReveal2!.Volume);
    }

    /// <summary>
    /// Builds a switch with its dot and resting knob as children. The fields are filled in after
    /// AddComponent returns, so callers must add the toggle before Start for the start-up to see
    /// its key and images.
    /// </summary>
    private static ToggleButton AddToggle(SpineWorld world, StoredKeys key)
    {
        var o = new SceneObject(key + "Toggle", isInterface: true);
        var dot = new SceneObject("Dot", isInterface: true);
        dot.Transform.SetParent(o.Transform, worldPositionStays: false);
        var rest = new SceneObject("OffKnob", isInterface: true);
        rest.Transform.SetParent(o.Transform, worldPositionStays: false);
        var toggle = o.AddComponent<ToggleButton>();
        toggle.storedKey = key;
        toggle.statusImage = dot.Transform;
        toggle.offStateImage = rest.AddComponent<Image>();
        return toggle;
    }

    [Fact]
    public void Turning_the_music_off_stops_the_ambient_and_stores_0_at_once()
    {
        using var world = new SpineWorld();
        var audio = world.AddAudio();
        var music = AddToggle(world, StoredKeys.SettingsMusic);
        world.Start();
        world.RunFor(0.3);
        var ambient = audio.audioSourceForAmbient!;
        Assert.True(music.StatusAsBool);
        Assert.Equal(0.8f, ambient.Volume, 3);

        music.OnClick();
        // The default of -1 tells a stored 0 apart from a key that was not written.
        Assert.Equal(0, world.Settings.GetInt("SettingsMusic", -1));
        Assert.Equal(0f, ambient.Volume);
        // Gives the dot's scale time to shrink to zero, and shows that the ambient does not creep
        // back.
        world.RunFor(0.5);
        Assert.Equal(0f, ambient.Volume);
        Assert.Equal(Vector3.Zero, music.statusImage!.LocalScale);
        Assert.True(music.offStateImage!.Enabled, "off, the track shows the knob's resting outline");

        // Remembers how many clips have played so far, so that only those of the second click are
        // examined; Single fails on none or on more than one.
        var before = world.OneShots.Count;
        music.OnClick();
        Assert.Equal(1, world.Settings.GetInt("SettingsMusic", -1));
        Assert.Equal("click", world.OneShots.Skip(before).Single());
        world.RunFor(0.5);
        Assert.Equal(0.8f, ambient.Volume, 3);
        Assert.Equal(Vector3.One, music.statusImage.LocalScale);
        Assert.False(music.offStateImage.Enabled);
    }

    [Fact]
    public void Turning_effects_off_silences_the_switch_itself_and_later_moments()
    {
        using var world = new SpineWorld();
        world.AddAudio();
        var sfx = AddToggle(world, StoredKeys.SettingsSFX);
        world.Start();

        sfx.OnClick();
        // The empty list below covers two sounds: the switch's own click, which must already find
        // effects off, and this later one.
        world.Audio!.PlayClick();

        Assert.Equal(0, sfx.StatusAsInt);
        Assert.Equal(0, world.Settings.GetInt("SettingsSFX", -1));
        Assert.Empty(world.OneShots);
    }
}
