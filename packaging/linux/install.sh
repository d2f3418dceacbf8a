#!/usr/bin/env bash
# Installs a published linux-x64 build for the current user: the program (with its sample
# narration bucket and fonts) under ~/.local/lib/gamebook, a `gamebook` command in
# ~/.local/bin, the menu entry and its icon.
# Publish first: dotnet publish src/Gamebook.Desktop -p:PublishProfile=linux-x64
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
build="${1:-$here/../../src/Gamebook.Desktop/bin/publish/linux-x64}"
[ -x "$build/Gamebook.Desktop" ] || { echo "No published build in $build (run dotnet publish first)" >&2; exit 1; }
prefix="${XDG_DATA_HOME:-$HOME/.local/share}"
lib="$HOME/.local/lib/gamebook"
mkdir -p "$lib" "$HOME/.local/bin" "$prefix/applications" "$prefix/icons/hicolor/256x256/apps"
cp -R "$build"/. "$lib/"
ln -sf "$lib/Gamebook.Desktop" "$HOME/.local/bin/gamebook"
# The menu runs the program by its full path: ~/.local/bin need not be on the menu's PATH.
sed "s|^Exec=.*|Exec=\"$lib/Gamebook.Desktop\"|" "$here/gamebook.desktop" > "$prefix/applications/gamebook.desktop"
chmod 644 "$prefix/applications/gamebook.desktop"
install -m 644 "$here/gamebook.png" "$prefix/icons/hicolor/256x256/apps/gamebook.png"
echo "Installed: run 'gamebook' or find Gamebook in the applications menu."
