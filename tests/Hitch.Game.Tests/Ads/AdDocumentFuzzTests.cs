/*
 * Feeds generated variations of a few advert documents to the JSON reader and the log formatter,
 * which must cope with any text.
 */
using CsCheck;
using Hitch.Game.Ads;
using Hitch.Platform.Application;
using Hitch.Platform.Web;
using Hitch.Testing;

namespace Hitch.Game.Tests.Ads;

[Trait("Category", "Fuzz")]
public class AdDocumentFuzzTests
{
    private static readonly string[] Seeds =
    [
        """{"MPlatform":[{"platformname":"Android","version":1.3},{"platformname":"Desktop","version":1.4}]}""",
        """{"MPlatform":[]}""",
        """{"MPlatform":[null,{"version":2}],"extra":{"deep":[1,2,3]}}""",
        """[{"MPlatform":1}]""",
    ];

    [Fact]
    public void Any_body_reads_as_a_document_or_a_reason_and_logs_as_one_bounded_line()
    {
        FuzzInputs.Around(Seeds).Sample(body =>
        {
            bool read = JsonMapper.TryFromJson<MDownload.RootObject>(body, out var document, out var error);
            // Success must come with a document and failure with a reason; an exception from
            // either call also fails the sample.
            Assert.True(read ? document != null : error.Length > 0);
            string line = DebugLog.Clean(MDownload.ForLog(body));
            Assert.DoesNotContain('\n', line);
            // The 64 extra characters leave room for what cleaning adds to a shortened line.
            Assert.True(line.Length <= DebugLog.MaxLineLength + 64, $"a log line of {line.Length} characters");
        }, iter: FuzzInputs.Iterations, threads: 1);
    }
}
