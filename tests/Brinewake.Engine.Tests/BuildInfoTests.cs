/*
 * Checks that BuildInfo.Parse splits a stamped string at the plus sign into version and commit,
 * and that the running build's own values have the same shape.
 */
using Brinewake.Engine;

namespace Brinewake.Engine.Tests;

public class BuildInfoTests
{
    /// <summary>
    /// A 40-digit hash is cut to its first 12 digits, ABCDEF1 comes back in lower case, and a
    /// suffix that is empty or not hexadecimal gives the unknown commit.
    /// </summary>
    [Theory]
    [InlineData("0.1.0+966ee8d2b41dde0865879c2d7e3c6c441a92e2f6", "0.1.0", "966ee8d2b41d")]
    [InlineData("1.2.3-beta+ABCDEF1", "1.2.3-beta", "abcdef1")]
    [InlineData("0.1.0", "0.1.0", BuildInfo.UnknownCommit)]
    [InlineData("0.1.0+", "0.1.0", BuildInfo.UnknownCommit)]
    [InlineData("0.1.0+local.build", "0.1.0", BuildInfo.UnknownCommit)]
    [InlineData("", "0.0.0", BuildInfo.UnknownCommit)]
    [InlineData(null, "0.0.0", BuildInfo.UnknownCommit)]
    public void The_version_and_commit_are_read_from_what_the_build_stamped(string? informational, string version, string commit)
    {
        Assert.Equal((version, commit), BuildInfo.Parse(informational));
    }

    [Fact]
    public void The_running_build_names_a_version_and_says_which_commit_or_that_it_is_unknown()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+", BuildInfo.Version);
        Assert.Matches(@"^[0-9a-f]{7,12}$|^" + BuildInfo.UnknownCommit + "$", BuildInfo.Commit);
        Assert.StartsWith(BuildInfo.Version + " (", BuildInfo.Describe);
    }
}
