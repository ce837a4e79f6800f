/*
 * Checks what loading a level sets up: music and muting, the clock, the chosen level, the barrier
 * tags, the car's record and its window. Most tests prepare a state that start-up should change,
 * call Load and compare the result. The sound tests first load a bare Boot scene and create the
 * audio registry there, because it must exist before Load runs start-up.
 */
using Checkpoint.Game;
using Checkpoint.Host;

namespace Checkpoint.Tests.Gameplay;

public class StartUpTests
{
    private static AudioManager Registry(CheckpointFixture f)
    {
        var obj = f.Host.CreateObject("Audio");
        // The object stays inactive while the list is filled, so the manager's activation finds
        // all four sounds. The tests reach them by position: 1 is MainMenu and 2 is GamePlay.
        obj.SetActive(false);
        var audio = obj.AddComponent<AudioManager>();
        foreach (var name in new[] { "Click", "MainMenu", "GamePlay", "DogSmell" })
            audio.sounds.Add(new AudioManager.Sound { name = name, clip = new AudioClip(name, 30f) });
        obj.SetActive(true);
        return audio;
    }

    /// <summary>
    /// Counts play events over the whole history, so a restart of music that is already playing
    /// adds one.
    /// </summary>
    private static int GamePlayStarts(CheckpointFixture f)
        => ((HeadlessAudioBackend)f.Host.Audio).History.Count(h => h.Clip == "GamePlay" && h.Event == "play");

    [Fact]
    public void With_sound_on_every_start_up_restarts_the_gameplay_music_and_mutes_the_menu_music()
    {
        var f = new CheckpointFixture(2, new FixtureCar(), new FixtureCar());
        f.Host.Scenes.Register("Boot", 4, _ => { });
        f.Host.Scenes.LoadNow("Boot");
        var audio = Registry(f);
        f.Load();
        Assert.Equal(1, GamePlayStarts(f));
        Assert.True(audio.sounds[1].sources!.Mute);
        Assert.False(audio.sounds[2].sources!.Mute);
        f.Ui.AcceptCar();
        // Gives the change to the second car time to finish; its start-up raises the count from 1
        // to 2.
        f.Run(3.1f);
        Assert.Equal(2, GamePlayStarts(f));
    }

    [Fact]
    public void With_sound_off_start_up_mutes_every_sound_and_plays_nothing()
    {
        var f = new CheckpointFixture(2, new FixtureCar());
        f.Host.Scenes.Register("Boot", 4, _ => { });
        f.Host.Scenes.LoadNow("Boot");
        var audio = Registry(f);
        // Must come before Load, since start-up acts on the setting as it stands then.
        PlayerPrefsHandler.OnSetGameSound(false);
        f.Load();
        Assert.Equal(0, GamePlayStarts(f));
        Assert.All(audio.sounds, s => Assert.True(s.sources!.Mute));
    }

    [Fact]
    public void Creation_reads_the_stored_level_and_start_up_arms_both_markers()
    {
        var f = new CheckpointFixture(3, new FixtureCar());
        // A frozen clock beforehand shows that loading itself brings the time scale back to 1.
        f.Host.Clock.TimeScale = 0f;
        f.Load();
        Assert.Equal(1f, f.Host.Clock.TimeScale);
        Assert.True(f.LogLines.Contains(LogLevel.Error, "Current Level3"));
        Assert.Equal(3, f.Game.CurrentLevel);
        Assert.True(f.Game.Level[3].ActiveSelf);
        Assert.False(f.Game.Level[2].ActiveSelf);
        Assert.Equal("CarEnter", f.CarEnter.Tag);
        Assert.Equal("CarExit", f.CarExit.Tag);
        Assert.True(f.Ui.ObjectivePannel.ActiveSelf);
        Assert.True(f.Game.Path[0].ActiveSelf);
        Assert.False(f.Game.DogSplineMove.Enabled);
        Assert.Same(f.Level.DummyDriver[0].GetComponent<PathFollower>(), f.Game.ManSplineMove);
        Assert.False(f.Level.DriverAnim.GetBool("Idle"));
    }

    [Fact]
    public void A_record_becomes_current_only_at_its_cars_first_activation()
    {
        var f = new CheckpointFixture(2, new FixtureCar(), new FixtureCar()).Load();
        var first = f.Record;
        f.Level.Car[1].SetActive(true);
        var second = f.Record;
        Assert.NotSame(first, second);
        // Switching the first car off and on again is a second activation, so it must not take the
        // record back from the second car.
        f.Level.Car[0].SetActive(false);
        f.Level.Car[0].SetActive(true);
        Assert.Same(second, f.Record);
    }

    [Fact]
    public void Lowering_the_window_moves_the_glass_to_its_target_in_four_seconds()
    {
        var f = new CheckpointFixture(0, new FixtureCar()).Load();
        var glass = f.Host.CreateObject("Glass", f.Level.CurrentCar);
        var target = f.Host.CreateObject("Target", f.Level.CurrentCar);
        target.Transform.LocalPosition = new System.Numerics.Vector3(0, -0.5f, 0);
        f.Record.CarWindow = glass;
        f.Record.Window_Target = target.Transform;
        // Glass and target are created under the car, and the checks use world positions, so the
        // car is held still.
        f.Level.GetSplineMove.Speed = 0f;
        f.Record.WindowDown();
        // Brackets the four-second move: short of the target at 3.9 s, on it at 4.1 s within a
        // small float tolerance.
        f.Run(3.9f);
        Assert.NotEqual(target.Transform.Position, glass.Transform.Position);
        f.Run(0.2f);
        Assert.True(System.Numerics.Vector3.Distance(target.Transform.Position, glass.Transform.Position) < 1e-4f);
    }
}
