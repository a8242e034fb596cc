/*
 * Cursor modes for GameInput.CursorLock, which starts at None because None is zero.
 */
namespace Kiln.Engine;

public enum CursorLock { None, Locked, Confined }
