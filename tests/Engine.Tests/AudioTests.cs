namespace Engine.Tests;

public sealed class AudioTests
{
    [Fact]
    public void The_silent_backend_keeps_only_its_latest_plays()
    {
        // The game runs on it for as long as a player plays without a sound device.
        var silent = new SilentAudioBackend();
        var clip = new AudioClip("click", [], 0.1f);
        for (var i = 0; i < 10_000; i++) silent.Play(clip, i / 10_000f, false);

        Assert.Equal(SilentAudioBackend.KeptPlays, silent.Played.Count);
        Assert.Equal(0.9999f, silent.Played[^1].Volume, 4);
    }
}
