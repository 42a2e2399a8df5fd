/*
 * Each method writes its level to the static CrossSceneData.difficulty, so the last call wins and
 * nothing is kept here.
 */
using Engine;
using Game.Core;

namespace Game.UI;

/// <summary>The menu's difficulty buttons.</summary>
public class DifficultyPicker : Component
{
    public void SetHardDifficulty() => CrossSceneData.difficulty = CrossSceneData.DIFFICULTY.Hard;
    public void SetNormalDifficulty() => CrossSceneData.difficulty = CrossSceneData.DIFFICULTY.Normal;
    public void SetEasyDifficulty() => CrossSceneData.difficulty = CrossSceneData.DIFFICULTY.Easy;
}
