/*
 * Names the CR LF line break that the game's texts use.
 */
namespace Wakaremichi.Tests.Support;

internal static class TestText
{
    public const string NL = "\r\n";
}
