/*
 * Checks how a full name is read from passwd lines: each case's entry follows a fixed daemon line,
 * so the lookup must match the login instead of taking the first line, and null means there is no
 * usable name.
 */
using Flipside.Platform;

namespace Flipside.Tests.Platform;

public class ProfileNameTests
{
    [Theory]
    [InlineData("ada:x:1000:1000:Ada Lovelace,,,:/home/ada:/bin/bash", "ada", "Ada Lovelace")]
    [InlineData("ada:x:1000:1000::/home/ada:/bin/bash", "ada", null)]          // no full name
    [InlineData("root:x:0:0:root:/root:/bin/bash", "root", null)]              // the login again is no name
    [InlineData("bob:x:1001:1001:Bob:/home/bob:/bin/sh", "ada", null)]         // someone else's entry
    [InlineData("broken line", "ada", null)]
    public void TheProfileNameIsTheFullNameNeverTheLogin(string entry, string login, string? expected)
    {
        Assert.Equal(expected, LocalGamesService.FullNameFromPasswd(["daemon:x:1:1:daemon:/:/usr/sbin/nologin", entry], login));
    }
}
