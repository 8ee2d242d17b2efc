/*
 * Checks two pieces of static state in GlobalSettings: a server time that runs on with the
 * engine's unscaled clock once set, and the maintenance flag with its update text.
 */
namespace Scripts.Tests;

[Collection("Engine")]
public class GlobalSettingsTests
{
    [Fact]
    public void Server_time_runs_on_with_the_real_clock()
    {
        using var engine = new TestEngine();
        // Time passes before the set, so a value counted from engine start would read 1010 below.
        engine.Host.Step(10f);

        GlobalSettings.SetServerTm(1000.0);
        Assert.Equal(1000.0, GlobalSettings.GetServerTm(), 3);

        engine.Host.Step(2.5f);
        Assert.Equal(1002.5, GlobalSettings.GetServerTm(), 3);

        // Game time standing still does not stop the server clock.
        Engine.Time.TimeScale = 0f;
        engine.Host.Step(1f);
        Assert.Equal(1003.5, GlobalSettings.GetServerTm(), 3);
    }

    [Fact]
    public void Maintenance_stays_set_once_set()
    {
        // The flag outlives the test, so finally restores it.
        bool saved = GlobalSettings.ServerMaintain;
        try
        {
            GlobalSettings.ServerMaintain = true;
            GlobalSettings.UpdateInfo = "{}";
            Assert.True(GlobalSettings.ServerMaintain);
            Assert.Equal("{}", GlobalSettings.UpdateInfo);
        }
        finally { GlobalSettings.ServerMaintain = saved; }
    }
}
