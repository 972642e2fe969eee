/*
 * Builds the two walking staff figures as object trees, one that carries boxes and one salesman.
 * Each public builder puts an animator, its own behaviour and a minimap marker on a root at ground
 * level, then hangs the shared body under it as child 0. The carrier also holds two boxes that
 * start inactive; its behaviour refers to them by the ids carriedPlain and carriedGift, so an id
 * and its Ref must change together.
 */
namespace DepotShift.SceneTool;

/// <summary>The staff figures: humanoids of primitives whose joints the animator turns.</summary>
public static class Staff
{
    private const string Skin = "#EDC29E";

    /// <summary>
    /// Joints are unscaled empty objects, and each mesh is a separate child offset from its joint,
    /// so a turned arm or leg swings about its upper end and no scale reaches the joints below.
    /// Heights add up along the tree: the head joint is at 0.95 + 0.05 + 0.62 = 1.62 m. A hat is a
    /// child of Head and turns with it; without one, a null goes into that child list.
    /// </summary>
    private static Obj Humanoid(string shirt, string trousers, Obj? hat = null) =>
        O("Hips", pos: [0, 0.95, 0], children: [
            O("Torso", pos: [0, 0.05, 0], children: [
                O("TorsoMesh", pos: [0, 0.3, 0], scale: [0.42, 0.6, 0.24], comps: [Mr("box", shirt)]),
                O("Head", pos: [0, 0.62, 0], children: [
                    O("HeadMesh", pos: [0, 0.13, 0], scale: [0.26, 0.26, 0.26], comps: [Mr("sphere", Skin)]), hat]),
                O("ArmL", pos: [-0.27, 0.55, 0], children: [
                    O("ArmLMesh", pos: [0, -0.3, 0], scale: [0.11, 0.3, 0.11], comps: [Mr("capsule", shirt)])]),
                O("ArmR", pos: [0.27, 0.55, 0], children: [
                    O("ArmRMesh", pos: [0, -0.3, 0], scale: [0.11, 0.3, 0.11], comps: [Mr("capsule", shirt)])]),
            ]),
            O("LegL", pos: [-0.11, 0, 0], children: [
                O("LegLMesh", pos: [0, -0.47, 0], scale: [0.15, 0.47, 0.15], comps: [Mr("capsule", trousers)])]),
            O("LegR", pos: [0.11, 0, 0], children: [
                O("LegRMesh", pos: [0, -0.47, 0], scale: [0.15, 0.47, 0.15], comps: [Mr("capsule", trousers)])]),
        ]);

    /// <summary>
    /// Size 8 keeps people smaller on the map than the goal markers, which use 14 to 20.
    /// </summary>
    private static Comp Marker() => C<MinimapMarker>().F(x => x.color, "#FFFFFF").F(x => x.shape, "Circle").F(x => x.size, 8);

    /// <summary>The box carrier: walks the unloading route with the plain or the gift box the last on-foot pick-up stored.</summary>
    public static Obj BoxCarrier() =>
        O("ManWalkWithBoxes", comps: [
            C<Animator>().F(x => x.controller, "anim:carry"),
            C<ManWalkWithBox>().F(x => x.giftBox, Ref("carriedGift")).F(x => x.simpleBox, Ref("carriedPlain")).F(x => x.index, 0),
            Marker(),
        ], children: [
            Humanoid("#27AE60", "#34495E"),
            O("SimpleBox", id: "carriedPlain", active: false, pos: [0, 1.15, 0.38], scale: [0.5, 0.4, 0.4],
                comps: [Mr("crate", "#D9B27C", tex: "crate_6")]),
            O("GiftBox", id: "carriedGift", active: false, pos: [0, 1.15, 0.38], scale: [0.45, 0.45, 0.45],
                comps: [Mr("box", "#E84A8A", tex: "checker")], children: [
                    O("Ribbon", scale: [0.15, 1.02, 1.02], comps: [Mr("box", "#F7DC6F")])]),
        ]);

    /// <summary>The salesman: walks from the truck's cab to the rear door once the truck is parked.</summary>
    public static Obj SalesMan() =>
        O("SimpleSalesMan", comps: [
            C<Animator>().F(x => x.controller, "anim:humanoid"),
            C<SimpleSalesMan>(enabled: false),
            Marker(),
        ], children: [
            Humanoid("#C0392B", "#2C3E50", O("Cap", pos: [0, 0.25, 0.03], scale: [0.28, 0.07, 0.3], comps: [Mr("box", "#C0392B")])),
        ]);
}
