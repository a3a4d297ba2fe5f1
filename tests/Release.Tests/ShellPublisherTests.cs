/*
 * Pins ShellPublisher.Escape, which percent-encodes the UTF-8 bytes of characters with a meaning
 * in a property list: "a;b,c" becomes "a%3Bb%2Cc", while base64 and host:port text pass unchanged.
 */
namespace Release.Tests;

public sealed class ShellPublisherTests
{
    [Theory]
    [InlineData("DevFileKeySeed16", "DevFileKeySeed16")]
    [InlineData("MFkw+/9A==", "MFkw+/9A==")]
    [InlineData("127.0.0.1:8600", "127.0.0.1:8600")]
    [InlineData("a;b,c", "a%3Bb%2Cc")]
    [InlineData("$(Secret)@(Items)%'\"", "%24%28Secret%29%40%28Items%29%25%27%22")]
    [InlineData("two words", "two%20words")]
    [InlineData("é", "%C3%A9")]
    public void AValueCantEndItsPropertyOrStartAnother(string value, string escaped) => Assert.Equal(escaped, ShellPublisher.Escape(value));
}
