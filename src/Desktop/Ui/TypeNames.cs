// The engine's UI model has an Image and a Font of its own; in the desktop host the bare names keep meaning the
// window library's picture and font. UI code here names the engine's as UiImage and EngineFont.
global using Image = Raylib_cs.Image;
global using Font = Raylib_cs.Font;
