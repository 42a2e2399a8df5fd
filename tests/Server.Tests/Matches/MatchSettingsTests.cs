/*
 * Sets one match setting at a time out of bounds on otherwise default options and expects the
 * reported problem to open with that setting's configuration key.
 */
using Server.Hosting;

namespace Server.Tests.Matches;

public sealed class MatchSettingsTests
{
    [Theory]
    [InlineData("MatchTurnSteps", 0, "Server:MatchTurnSteps")]
    [InlineData("MatchStepSeconds", 0.0, "Server:MatchStepSeconds")]
    [InlineData("MatchStartDelaySeconds", -1.0, "Server:MatchStartDelaySeconds")]
    [InlineData("MaxOrdersPerTurn", 513, "Server:MaxOrdersPerTurn")]
    [InlineData("MaxOrderBytes", 8, "Server:MaxOrderBytes")]
    [InlineData("MaxMatchTurns", 0, "Server:MaxMatchTurns")]
    [InlineData("MatchHashIntervalTurns", 0, "Server:MatchHashIntervalTurns")]
    public void A_match_setting_out_of_bounds_is_named(string setting, object value, string named)
    {
        var options = new ServerOptions();
        // The defaults must pass first, so that a problem found below comes from the one changed
        // property.
        Assert.Null(options.Problem());
        var property = typeof(ServerOptions).GetProperty(setting)!;
        // The row's value is a boxed int or double, so it is converted to the property's own type.
        property.SetValue(options, Convert.ChangeType(value, property.PropertyType));
        Assert.StartsWith(named, options.Problem());
    }
}
