/*
 * Taps the switches in the settings popup and compares three things after them: the mute flags in
 * SoundManager, the volumes of its two sources, and the icon on the button. The taps build on each
 * other, since the last music tap expects both switches to be off already.
 */
using Jumbly.Engine;

namespace Jumbly.Tests.Screens;

public class SettingsTests : IDisposable
{
    readonly ScreenHost game = new(ScreenHost.Played());

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheSwitchesMuteThroughTheSoundManagerAndShowTheirState()
    {
        game.Tap(ScreenHost.Screen<StartPanel>().settingButton!);
        game.Host.StepSeconds(0.5f); // popped in
        var settings = ScreenHost.Screen<SettingPanel>();
        var sound = SoundManager.Instance!;
        // The icon is the button's first child, so a changed child order would break this lookup.
        Sprite? Icon(ButtonBase b) => b.transform.GetChild(0).GetComponent<Image>()!.sprite;

        game.Tap(settings.bgmButton!);
        Assert.Equal((true, 0f), (sound.isMuteBgm, sound.bgm!.volume));
        Assert.Same(settings.sprites[SettingPanel.MusicOff], Icon(settings.bgmButton!));

        game.Tap(settings.soundButton!);
        Assert.Equal((true, 0f), (sound.isMuteSound, sound.sfx!.volume));
        Assert.Same(settings.sprites[SettingPanel.SoundOff], Icon(settings.soundButton!));

        game.Tap(settings.bgmButton!); // music back, all sound still off: the effects stay silent
        Assert.Equal((SoundManager.MusicVolume, 0f), (sound.bgm.volume, sound.sfx.volume));

        game.Tap(settings.closeButton!);
        Assert.False(ScreenHost.IsOn<SettingPanel>());
        Assert.True(ScreenHost.IsOn<StartPanel>());
    }
}
