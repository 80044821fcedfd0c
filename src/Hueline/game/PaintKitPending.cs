// Placeholders until the paint kit lands on main; removed at that merge.
namespace Hueline.Engine;

public sealed class PaintableMeshTexture : Component { }
public sealed class PaintableMesh : Component { }
public sealed class PaintFill : Component { }
public sealed class ColorCounter : Component { }
