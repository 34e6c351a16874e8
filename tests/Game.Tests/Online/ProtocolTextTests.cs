/*
 * Shows by example how ProtocolText.ExtractType takes the message type from a datagram by plain
 * text search, without parsing JSON.
 */
using Vorbix.Game;

namespace Vorbix.Game.Tests.Online;

public sealed class ProtocolTextTests
{
    /// <summary>
    /// An empty value is still a type and gives "", while a missing closing quote gives null.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"you_connected","sessionId":"a"}""", "you_connected")]
    [InlineData("""{"sessionId":"a","type":"pong"}""", "pong")]
    [InlineData("""{"type":"gameMode","data":{"type":"inner"}}""", "gameMode")] // the first occurrence wins
    [InlineData("""{"type": "pong"}""", null)]                                   // a blank after the colon: no type
    [InlineData("""{"type":"unterminated""", null)]
    [InlineData("""{"kind":"pong"}""", null)]
    [InlineData("", null)]
    [InlineData("""{"type":""}""", "")]
    public void TypeIsFoundByTheLiteralScan(string datagram, string? expected)
        => Assert.Equal(expected, ProtocolText.ExtractType(datagram));
}
