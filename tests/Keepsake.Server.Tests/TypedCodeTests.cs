using Keepsake.Server.Codes;
using Keepsake.Server.Tests.Support;

namespace Keepsake.Server.Tests;

/// <summary>A minted code typed as people type it (any case, with blanks and dashes) wins like the scanned one.</summary>
public sealed class TypedCodeTests : IAsyncLifetime
{
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public static TheoryData<string, Func<string, string>, bool> Forms() => new()
    {
        { "as minted", code => code, true },
        { "lower case", code => code.ToLowerInvariant(), true },
        { "mixed case in groups of four", code => string.Join(' ', code.ToLowerInvariant().Chunk(4).Select(g => new string(g))), true },
        { "with hyphens", code => string.Join('-', code.Chunk(4).Select(g => new string(g))), true },
        { "with an en dash and an em dash", code => code[..8] + "\u2013" + code[8..12] + "\u2014" + code[12..], true },
        { "with a no-break space", code => code[..4] + "\u00A0" + code[4..], true },
        { "one character off", code => code[..^1] + (code[^1] == 'A' ? 'B' : 'A'), false },
        { "a letter outside the alphabet", code => code[..^1] + "o", false },
        { "cut short", code => code[..^1], false },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public async Task A_typed_code_is_matched_without_regard_to_case_blanks_and_dashes(string form, Func<string, string> type, bool wins)
    {
        await _server.SignInAsync("ann.near");
        var code = await _server.DemoCodeAsync(4);

        (var status, var body) = await _server.GetAsync(AppAddress.Checkin(_server.BaseUrl, "ann.near", type(code)));

        Assert.Equal(200, status);
        Assert.True(wins == body.Replace(" ", "").Contains("\"index\":4"), $"{form}: {body}");
        Assert.Equal(wins ? 1 : 0, (await _server.Store.ListGrantsAsync("demo", "ann.near")).Count);
    }

    [Fact]
    public async Task A_stored_code_of_another_form_is_matched_as_sent_before_any_folding()
    {
        await _server.Store.AddCodeAsync(new Keepsake.Server.Storage.CheckinCode("STAND-AB-CD", "demo", 5));
        await _server.SignInAsync("ann.near");

        (_, var body) = await _server.GetAsync(AppAddress.Checkin(_server.BaseUrl, "ann.near", "STAND-AB-CD"));

        Assert.Contains("\"index\":5", body.Replace(" ", ""));
    }

    [Fact]
    public void The_minting_alphabet_folds_one_to_one()
    {
        // Folding is safe only if no minted character is lower case, a blank or a dash, and none repeats.
        Assert.All(CodeMinter.Alphabet, c => Assert.True(char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c), $"'{c}'"));
        Assert.Equal(CodeMinter.Alphabet.Length, CodeMinter.Alphabet.Distinct().Count());
        Assert.Equal(CodeMinter.Alphabet, CodeText.Fold(CodeMinter.Alphabet.ToLowerInvariant()));
    }
}
