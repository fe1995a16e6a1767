/*
 * Boots the whole game over fakes and checks that trouble with the saved data is told to the
 * player in the message box. Both tests install the game on a RecoveredStore whose two flags they
 * control, then drive it by hand with Tick until the box or a scene turns up. Set-up has an order:
 * the host is built, the web fake gets the host's Post, the localization options are set, and then
 * GameEntry.Install runs. MessageBox and Scenes are reached through statics, so the class sits in
 * the "Game" collection, whose tests xUnit runs one after another.
 */
using Kucheh.Game.Text;
using Kucheh.Game.App;
using Kucheh.Platform.Core;
using Kucheh.Platform.Services;
using Kucheh.Platform.Storage;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.App;

[Collection("Game")]
public sealed class RecoveryNoticeTests
{
    /// <summary>A store that was begun afresh because the saved file could not be read, or that cannot save.</summary>
    private sealed class RecoveredStore(bool recovered = true) : IStoredSettings
    {
        /// <summary>
        /// Values go to a plain memory store, so only the two flags below set this store apart.
        /// </summary>
        private readonly MemoryStore _inner = new();
        public bool RecoveredFromDamage => recovered;
        /// <summary>
        /// Settable, so that a test can turn a working store into a failing one between two ticks.
        /// </summary>
        public SaveProblem SaveProblem { get; set; }
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => _inner.SetInt(key, value);
        public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
        public void SetFloat(string key, float value) => _inner.SetFloat(key, value);
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public void SetString(string key, string value) => _inner.SetString(key, value);
        public long GetLong(string key, long defaultValue = 0) => _inner.GetLong(key, defaultValue);
        public void SetLong(string key, long value) => _inner.SetLong(key, value);
        public bool HasKey(string key) => _inner.HasKey(key);
        public void DeleteKey(string key) => _inner.DeleteKey(key);
        public void DeleteAll() => _inner.DeleteAll();
    }

    [Fact]
    public void A_store_begun_afresh_is_told_once_over_the_first_screen()
    {
        var log = new MemoryLog();
        var web = new FakeWeb();
        using var host = new GameHost(new HostServices
        {
            Store = new RecoveredStore(), Web = web, Device = new FakeDevice(), Log = log, RandomSeed = 1, RethrowBehaviourErrors = true, AwaitBackgroundWork = true,
            StaticResets = GameEntry.StaticResets,
        });
        web.Post = host.Post;
        Kucheh.Platform.Localization.LocalizationOptions.SetFor(host, new Kucheh.Platform.Localization.LocalizationOptions { WaitOnFirstFrame = true });
        GameEntry.Install(host, new GameStartOptions());
        // At most 600 ticks of 1/60 second, ten seconds of game time. The loop also ends when no
        // box came, and the next assert then prints the log.
        for (var i = 0; i < 600 && !(MessageBox.Instance?.IsShown ?? false); i++) host.Tick(1f / 60f);

        Assert.True(MessageBox.Instance is not null, string.Join("\n", log.Lines.Select(l => l.Message)));
        var box = MessageBox.Instance!;
        Assert.True(box.IsShown);
        Assert.Equal(SceneEnum.SelectLanguage, Scenes.CurrentScene);
        Assert.NotEqual("", box.UpLine);
        Assert.NotEqual("", box.DownLine);
        box.OnOkClick();

        Scenes.Load(SceneEnum.Menu, true);
        // RecoveredFromDamage is still true during these two seconds in the menu, so a notice
        // repeated on a scene change would show here.
        for (var i = 0; i < 120; i++) host.Tick(1f / 60f);
        Assert.Equal(SceneEnum.Menu, Scenes.CurrentScene);
        Assert.False(box.IsShown);
    }

    [Fact]
    public void A_save_that_starts_failing_mid_game_is_told_once_and_the_game_goes_on()
    {
        var log = new MemoryLog();
        var web = new FakeWeb();
        var store = new RecoveredStore(recovered: false);
        using var host = new GameHost(new HostServices
        {
            Store = store, Web = web, Device = new FakeDevice(), Log = log, RandomSeed = 1, RethrowBehaviourErrors = true, AwaitBackgroundWork = true,
            StaticResets = GameEntry.StaticResets,
        });
        web.Post = host.Post;
        Kucheh.Platform.Localization.LocalizationOptions.SetFor(host, new Kucheh.Platform.Localization.LocalizationOptions { WaitOnFirstFrame = true });
        GameEntry.Install(host, new GameStartOptions());
        for (var i = 0; i < 600 && Scenes.CurrentScene != SceneEnum.SelectLanguage; i++) host.Tick(1f / 60f);
        // Half a second more for a notice to appear; none may, since both flags start clean.
        for (var i = 0; i < 30; i++) host.Tick(1f / 60f);
        var box = MessageBox.Instance!;
        Assert.False(box.IsShown);

        store.SaveProblem = SaveProblem.DiskFull;
        host.Tick(1f / 60f);
        Assert.True(box.IsShown);
        Assert.Equal(LCustomText.Text(new(LCustomText.Table, "Notice_SaveFailed_Line1")), box.UpLine);
        Assert.Equal(LCustomText.Text(new(LCustomText.Table, "Notice_SaveFailed_DiskFull")), box.DownLine);
        // A text that came back as its own key would pass the comparison above, so the key itself
        // is ruled out.
        Assert.NotEqual("Notice_SaveFailed_DiskFull", box.DownLine);
        box.OnOkClick();
        // SaveProblem stays DiskFull for this whole second, so the box staying shut shows that the
        // notice is not raised again on each tick.
        for (var i = 0; i < 60; i++) host.Tick(1f / 60f);
        Assert.False(box.IsShown);
    }
}
