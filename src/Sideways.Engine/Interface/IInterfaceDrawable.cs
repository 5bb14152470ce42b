using System.Numerics;
using Sideways.Engine.Core;
using Sideways.Engine.Rendering;

namespace Sideways.Engine.Interface;

/// <summary>Something an interface element draws for itself during the draw pass (graphics, an input field's caret).</summary>
internal interface IInterfaceDrawable
{
    void Emit(in DrawContext context, UiRect rect);
}
