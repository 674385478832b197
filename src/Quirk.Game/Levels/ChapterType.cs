/*
 * Numbers the kinds of chapter; with each value written out, reordering names changes none.
 */
namespace Quirk.Game.Levels;

public enum ChapterType
{
    Information = 0,
    Conversation = 1,
    Kiss = 2,
    Quickspot = 3,
    MakeACall = 4,
    Erase = 5,
    Smear = 6,
    Transition = 7,
    Interrogation = 8,
    Jigsaw = 9,
    Transverse = 10,
    Draw = 11,
}
