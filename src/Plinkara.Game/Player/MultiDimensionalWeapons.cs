using Plinkara.Engine;
using Plinkara.Engine.Rendering;

namespace Plinkara.Game.Player;

/// <summary>The model parts of one weapon.</summary>
public sealed class MultiDimensionalWeapons
{
    /// <summary>The model held in view.</summary>
    public GameObject? weaponObject;
    public GameObject? weaponObject2;
    public GameObject? weaponObjectBack;
    /// <summary>The flash drawn at the muzzle for a moment after each shot.</summary>
    public MeshRenderer? muzzleFlashRenderer;
    public Transform? muzzleSmokePos;
    public Transform? shellEjectPos;
}
