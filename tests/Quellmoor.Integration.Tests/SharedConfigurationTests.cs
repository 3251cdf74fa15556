/*
 * Reads the game's configuration and the server's appsettings.json from the test output folder and
 * compares their salts.
 */
using Newtonsoft.Json.Linq;
using Quellmoor.Core;
using Quellmoor.Server.Hosting;

namespace Quellmoor.Integration.Tests;

public sealed class SharedConfigurationTests
{
    [Fact]
    public void The_game_and_a_separately_run_server_ship_the_same_salt()
    {
        var game = JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", GameConsts.CONFIG_RESOURCE)));
        var server = JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "appsettings.json")));
        var salt = (string?)game["Salt"];
        // Checked first, because two missing salts would both be null and compare as equal.
        Assert.Equal(GameServerOptions.SALT_LENGTH, salt?.Length);
        Assert.Equal(salt, (string?)server[GameServerOptions.SECTION]!["Salt"]);
    }
}
