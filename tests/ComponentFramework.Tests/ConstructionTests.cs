/*
 * Pins what a component looks like the moment its constructor returns: the hooks have run, the id
 * is set, the state is IsInited and no parent is attached yet. The hooks run inside construction,
 * so the fixtures record what they saw and each test reads those records afterwards. The last two
 * tests check the id layout and the clock the ids are compared with.
 */
using ComponentSystem;
using Kiln.Testing;

namespace ComponentFramework.Tests;

public sealed class ConstructionTests : EngineTest
{
    [Fact]
    public void Construction_runs_awake_then_start_once_without_parent_and_ends_inited()
    {
        var p = new Probe();
        Assert.Equal(["Awake", "Start"], p.Calls);
        Assert.Null(p.ParentSeenInAwake);
        Assert.NotEqual(0, p.InstanceId);
        Assert.Equal(p.InstanceId, p.IdsSeenInAwake.Single());
        Assert.Equal(UniversalEnum.State.IsInited, p.state);
        Assert.Null(p.Parent);
    }

    [Fact]
    public void Explicit_id_runs_the_hooks_once_and_they_already_see_the_id()
    {
        var e = new SelfBuildingService(42);
        Assert.Equal(42, e.InstanceId);
        Assert.Equal(["Awake"], e.Order);
        // The component added in Awake survives: the containers are not replaced after the hooks.
        Assert.True(e.HasComponent<Probe>());
        Assert.Equal(UniversalEnum.State.IsInited, e.state);

        var p = new Probe(7);
        Assert.Equal(["Awake", "Start"], p.Calls);
        Assert.Equal([7L], p.IdsSeenInAwake);
    }

    [Fact]
    public void A_service_that_adds_components_in_awake_keeps_them()
    {
        var e = new SelfBuildingService();
        var probe = e.GetComponent<Probe>();
        Assert.NotNull(probe);
        Assert.Same(e, probe.Parent);
        Assert.Null(probe.ParentSeenInAwake);
    }

    [Fact]
    public void Ids_carry_the_app_id_in_the_top_bits_and_a_wrapping_counter_in_the_low_bits()
    {
        // AppId is static, so the finally block restores it for whatever runs next, even when an
        // assertion throws.
        var saved = IdGenerater.AppId;
        try
        {
            IdGenerater.AppId = 0;
            var a = IdGenerater.GenerateId();
            var b = IdGenerater.GenerateId();
            Assert.Equal(0, IdGenerater.GetAppIdFromId(a));
            // The counter is masked to 16 bits, so after 0xFFFF the expected next value is 0.
            Assert.Equal(((a & 0xFFFF) + 1) & 0xFFFF, b & 0xFFFF);
            // Bits 16 to 47 hold Unix seconds; the shift drops the counter and the mask drops the
            // app id.
            var seconds = (a >> 16) & 0xFFFF_FFFFL;
            Assert.InRange(seconds, TimeHelper.ClientNowSeconds() - 5, TimeHelper.ClientNowSeconds());

            IdGenerater.AppId = 5;
            Assert.Equal(5, IdGenerater.GetAppIdFromId(IdGenerater.GenerateId()));
        }
        finally
        {
            IdGenerater.AppId = saved;
        }
    }

    [Fact]
    public void Time_helper_counts_from_the_unix_epoch()
    {
        var expected = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(TimeHelper.ClientNow(), expected - 1000, expected + 1000);
        // Division truncates and the two reads can straddle a second boundary, hence the tolerance
        // of one.
        Assert.Equal(TimeHelper.ClientNow() / 1000, TimeHelper.ClientNowSeconds(), 1.0);
    }
}
