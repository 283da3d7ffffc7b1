using Xunit;

namespace Mirel.Game.Tests;

/// A pack's citation reads as the built-in questions' do (瑪三，3), however the teacher typed it;
/// what is not a citation in a shape the game knows stays as typed.
public class CitationFormTests
{
    public static TheoryData<string, string> Citations => new()
    {
        // typed, shown
        { "路1:27", "路一，27" },
        { "路 1 : 27", "路一，27" },
        { "路加福音 1:27", "路一，27" },
        { "路加福音1章27節", "路一，27" },
        { "路加福音第一章第27節", "路一，27" },
        { "谷１０：４６", "谷十，46" },
        { "（若3:16）", "若三，16" },
        { "(瑪竇福音 24:30-31)", "瑪廿四，30-31" },
        { "瑪竇福音 5:3、10", "瑪五，3、10" },
        { "若 21,15～17", "若廿一，15-17" },
        { "路二十四 50", "路廿四，50" },
        { "約翰福音3:16", "約三，16" },
        { "宗2:1", "宗二，1" },
        // already in the built-in form
        { "路二，4", "路二，4" },
        { "若廿一，16", "若廿一，16" },
        // not read: kept as typed
        { "若望一書 1:9", "若望一書 1:9" },
        { "格前13:4", "格前13:4" },
        { "參看路加福音", "參看路加福音" },
        { "路", "路" },
        { "路1:27 參看", "路1:27 參看" },
        { "路150:1", "路150:1" },
        { "1:27", "1:27" },
    };

    [Theory]
    [MemberData(nameof(Citations))]
    public void A_citation_is_shown_in_the_built_in_questions_form(string typed, string shown)
    {
        Assert.Equal(shown, CitationForm.Of(typed));
    }

    [Fact]
    public void Every_built_in_citation_is_already_in_that_form()
    {
        foreach (var t in default(taskData).GetTasks())
        {
            int cut = t.title.LastIndexOf('？');
            string tail = t.title[(cut + 1)..].Trim();
            if (tail.Length > 0) Assert.Equal(tail, CitationForm.Of(tail));
        }
    }
}
