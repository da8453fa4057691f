/*
 * Checks that a service installed for one engine is seen by that engine alone, others getting the
 * default passed to the constructor, and that installing null brings the default back.
 */
using Xunit;

namespace DrivingSchool.Engine.Tests.Core;

public sealed class EngineServiceTests
{
    [Fact]
    public void Each_engine_has_its_own_facility_and_the_stand_in_until_given_one()
    {
        var service = new EngineService<string>("silent");
        using var first = new GameEngine();
        using var second = new GameEngine();

        service.Install(first, "voice");
        Assert.Equal("voice", service.For(first));
        Assert.Equal("silent", service.For(second));

        service.Install(first, null);
        Assert.Equal("silent", service.For(first));
    }
}
