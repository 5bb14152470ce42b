/*
 * Tells apart the four passes matching the callback interfaces Component's summary lists.
 */
using Sideways.Engine.Hosting;
using Sideways.Engine.Logging;
using Sideways.Engine.Scenes;

namespace Sideways.Engine.Core;

internal enum CallbackKind { PhysicsStep, Frame, AfterFrame, Interface }
