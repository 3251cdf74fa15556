/*
 * Pins how ConsentDocuments.Resolve turns a link's address and the server's base address into the
 * page to open, or into null when there is none to open online. Absolute web addresses work
 * without a server, while relative ones are joined to the server's address and must stay under it.
 */
using Quellmoor.UI;

namespace Quellmoor.Game.Tests.UI;

public class ConsentDocumentsTests
{
    private const string Local = "http://127.0.0.1:5080/";

    /// <summary>
    /// The path of the base address is kept: docs/privacy under /game/ becomes /game/docs/privacy.
    /// A null server counts the same as an empty one.
    /// </summary>
    [Theory]
    [InlineData("docs/terms", Local, "http://127.0.0.1:5080/docs/terms")]
    [InlineData("docs/privacy", "https://play.quellmoor.org/game/", "https://play.quellmoor.org/game/docs/privacy")]
    [InlineData("https://docs.quellmoor.org/terms", "", "https://docs.quellmoor.org/terms")]
    [InlineData("https://docs.quellmoor.org/terms", Local, "https://docs.quellmoor.org/terms")]
    [InlineData("docs/terms", "", null)]                          // no server: the shipped copy
    [InlineData("docs/terms", null, null)]
    [InlineData("https://quellmoor.example/terms", Local, null)]  // a placeholder host that cannot exist
    [InlineData("../admin", Local, null)]                         // a relative address stays under the server
    [InlineData("docs/../../admin", Local, null)]
    [InlineData("/admin", Local, null)]
    [InlineData("//elsewhere.org/terms", Local, null)]
    [InlineData("javascript:alert(1)", Local, null)]
    [InlineData("file:///etc/passwd", Local, null)]
    [InlineData("", Local, null)]
    [InlineData(null, Local, null)]
    public void The_page_a_link_opens_online(string? address, string? server, string? expected) =>
        Assert.Equal(expected, ConsentDocuments.Resolve(address, server));
}
