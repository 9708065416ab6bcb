/*
 * Holds the named codes for turns, steps, hints, flashes, moves and items to literal integers.
 * Each assertion sets a list of numbers against a list of constants, matched by position and by
 * length, so a constant added to one list needs its number at the same place in the other. The
 * test reads constants and plays no game.
 */
using Wakaremichi.Expedition;
using Wakaremichi.Record;
using Wakaremichi.Screens;

namespace Wakaremichi.Tests.Expedition;

/// <summary>
/// The named codes stand for integers that saves, traces and the debug log hold: renaming is free,
/// renumbering breaks every stored run and every recorded trace.
/// </summary>
public class StoredCodeTests
{
    [Fact]
    public void The_codes_keep_their_stored_values()
    {
        Assert.Equal(
            [0, 1, 5, 6, 7, 8, 9, 10, 20, 21, 22, 23, 24, 25, 30, 60, 61, 62, 63, 90, 92, 100],
            [TurnKind.King, TurnKind.Crossroads, TurnKind.Nothing, TurnKind.Torch, TurnKind.Chest, TurnKind.LockedChest,
             TurnKind.TrapOrSpring, TurnKind.Monument, TurnKind.Merchant, TurnKind.Priest, TurnKind.KeyBuyer, TurnKind.Robber,
             TurnKind.KeySeller, TurnKind.Mimic, TurnKind.Battle, TurnKind.FirstBoss, TurnKind.SecondBoss, TurnKind.ThirdBoss,
             TurnKind.FourthBoss, TurnKind.FinalBoss, TurnKind.AfterFinalBoss, TurnKind.Entrance]);
        // Steps absent from this list, such as Outcome and ToKing, are not held to a number here.
        Assert.Equal([0, 1, 10, 20, 30, 40, 60, 80, 100],
            [TurnStep.Start, TurnStep.TipTold, TurnStep.Found, TurnStep.Met, TurnStep.Answered, TurnStep.Decide, TurnStep.PayOrWatch, TurnStep.EquipOrNot, TurnStep.Done]);
        Assert.Equal([1, 2, 3, 4, 5, 6],
            [HintCode.Nothing, HintCode.Light, HintCode.Stirring, HintCode.Figure, HintCode.Sound, HintCode.Groan]);
        Assert.Equal([0, 1, 2, 3, 4, 5],
            [FlashCode.None, FlashCode.Red, FlashCode.BlueGreen, FlashCode.Yellow, FlashCode.Grey, FlashCode.Black]);
        Assert.Equal([0, 9, 10, 19, 20, 30, 31],
            [MoveCode.FirstOpen, MoveCode.LastOpen, MoveCode.FirstAttack, MoveCode.LastAttack, MoveCode.Light, MoveCode.Fire, MoveCode.Blank]);
        // Weapons run from 1 to 16 and armour from 17 to 32, so the rings begin at 33.
        Assert.Equal([0, 1, 16, 17, 32, 33, 34, 35],
            [ItemId.None, ItemId.FirstWeapon, ItemId.LastWeapon, ItemId.FirstArmour, ItemId.LastArmour, ItemId.FireRing, ItemId.IceRing, GameControl.POTION_ID]);
    }
}
