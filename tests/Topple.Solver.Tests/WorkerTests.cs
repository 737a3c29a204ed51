/*
 * Feeds request lines to Worker.Run through a string reader and parses the answer lines it writes.
 * Request builds one good request and changes a single field, so a refusal can be put down to that
 * field. Each test sends two lines in one run, because a refused request must not stop the worker
 * from answering the next.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Topple.Solver.Tests;

/// <summary>Requests a worker must refuse with an error line, before it plays anything, and go on answering.</summary>
public sealed class WorkerTests
{
    /// <summary>
    /// Each row is an edit and a part of the error expected; an empty edit leaves the request good,
    /// and a null error means it must be answered with spots. The value after "=" is JSON, so text
    /// carries its own quotes. Several rows sit just past a limit, such as tier 50 where 49 is the
    /// last.
    /// </summary>
    public static TheoryData<string, string?> Requests => new()
    {
        { "", null },
        { "spacingUnits=1e-6", "spacingUnits must be between 0.1 and 10." },
        { "spacingUnits=1e30", "spacingUnits must be between 0.1 and 10." },
        { "tier=50", "tier must be between 0 and 49, not 50." },
        { "levelNumber=0", "levelNumber must be between 1 and 999999, not 0." },
        { "levelNumber=2147483647", "levelNumber must be between 1 and 999999, not 2147483647." },
        { "contentDirectory=\"no such folder\"", "contentDirectory 'no such folder' is not a folder." },
        { "levelJson=\"\"", "levelJson holds no level." },
        { "levelJson=\"{\"", "is not valid JSON" },
        { "op=\"dig\"", "Unknown request 'dig'." },
        { "candidates=[[[1e30,0,0]]]", "a spot of a candidate must lie within 150 units of the level's centre." },
        { "candidates=[[]]", "a candidate places from 1 to 16 bombs." },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_gets_one_answer_and_one_out_of_range_is_refused_naming_its_field(string edit, string? error)
    {
        using var content = new ContentCopy();
        string request = Request(content.Root, edit);
        var output = new StringWriter();

        Worker.Run(new StringReader(request + "\n" + request + "\n"), output);

        string[] answers = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, answers.Length);
        // The same request was sent twice, so equal answers show that the first left nothing
        // behind that changes the second.
        Assert.Equal(answers[0], answers[1]);
        JsonNode answer = JsonNode.Parse(answers[0])!;
        // The id set in Request comes back in refusals as well as in good answers.
        Assert.Equal(7, (int)answer["id"]!);
        if (error == null)
        {
            Assert.Null(answer["error"]);
            Assert.NotEmpty(answer["spots"]!.AsArray());
            return;
        }

        Assert.Contains(error, (string)answer["error"]!, StringComparison.Ordinal);
        // Indexing a JsonObject by a missing name gives null, so this holds when the field is left
        // out.
        Assert.Null(answer["spots"]);
    }

    [Fact]
    public void A_line_over_the_cap_is_answered_with_an_error_unread_and_the_next_line_still_is()
    {
        using var content = new ContentCopy();
        // The padding alone is as long as the cap, so the JSON around it takes the line over.
        string huge = "{\"id\":1,\"op\":\"" + new string('x', Worker.MaxLineChars) + "\"}";
        var output = new StringWriter();

        // The second request has no line break after it; the end of the input must close it just
        // as well.
        Worker.Run(new StringReader(huge + "\n" + Request(content.Root, "tier=-1")), output);

        string[] answers = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, answers.Length);
        Assert.Equal("The request is longer than 4 MB; it was not read.", (string)JsonNode.Parse(answers[0])!["error"]!);
        Assert.Equal("tier must be between 0 and 49, not -1.", (string)JsonNode.Parse(answers[1])!["error"]!);
    }

    /// <summary>A good "spots" request for a small wall, with one field replaced ("name=json").</summary>
    private static string Request(string contentDirectory, string edit)
    {
        var job = new BuildingJob(Fixtures.Wall(3), 1, 0, contentDirectory, Fixtures.Coarse.SpacingUnits, 1);
        // Serialised with the worker's own options, then edited as a tree, so a field can be
        // replaced under its JSON name with a value of any kind.
        JsonObject root = JsonNode.Parse(JsonSerializer.Serialize(new WorkerRequest { Id = 7, Op = "spots", Job = job }, WorkerJson.Options))!.AsObject();
        if (edit.Length > 0)
        {
            // Splits at the first "=": "tier=50" gives the name tier and the value 50.
            int eq = edit.IndexOf('=', StringComparison.Ordinal);
            string name = edit[..eq];
            JsonNode? value = JsonNode.Parse(edit[(eq + 1)..]);
            if (name is "op" or "candidates")
            {
                root[name] = value;
                // Candidates go with a play request, so the op changes along with them.
                if (name == "candidates")
                    root["op"] = "play";
            }
            else
            {
                // All other names are fields of the job, one level down.
                root["job"]![name] = value;
            }
        }

        return root.ToJsonString();
    }
}
