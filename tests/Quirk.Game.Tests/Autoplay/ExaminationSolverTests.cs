using Quirk.Game.Autoplay;
using Quirk.Game.Rules.Story;

namespace Quirk.Game.Tests.Autoplay;

public sealed class ExaminationSolverTests
{
    // Whether the first answer's change is the one towards the mood the interview is played for.
    [Theory]
    [InlineData(Mentality.anger, 72f, 10f, -10f, true)]
    [InlineData(Mentality.anger, 72f, -20f, 20f, false)]
    [InlineData(Mentality.relax, 110f, -20f, 10f, true)]
    [InlineData(Mentality.relax, 110f, 20f, -10f, false)]
    [InlineData(Mentality.nervous, 72f, 40f, 80f, true)]    // 112 is nearer the band's middle than 152
    [InlineData(Mentality.nervous, 72f, 10f, 30f, false)]   // 82 falls short, 102 is in the band
    [InlineData(Mentality.nervous, 130f, 10f, -30f, false)] // from anger, down into the band
    public void The_answer_towards_the_goal_is_taken(Mentality goal, float rate, float first, float second, bool takesFirst)
        => Assert.Equal(takesFirst, ExaminationSolver.Toward(goal, rate, first, second));
}
