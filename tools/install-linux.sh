#!/usr/bin/env bash
# Adds MixCrew to this user's applications menu: the desktop entry into
# $XDG_DATA_HOME/applications (~/.local/share/applications) and the 256 px icon into the hicolor
# icon theme there. The entry starts the executable where the game is unpacked, so run this again
# after moving the folder.
#   install-linux.sh [FOLDER]      FOLDER: the unpacked game (default: this script's folder)
#   install-linux.sh --uninstall   removes the entry and the icon
set -euo pipefail

data="${XDG_DATA_HOME:-$HOME/.local/share}"
apps="$data/applications"
theme="$data/icons/hicolor"
entry="$apps/mixcrew.desktop"
icon="$theme/256x256/apps/mixcrew.png"

die() { echo "install-linux.sh: $*" >&2; exit 2; }

refresh() {
    # Menus pick the change up by themselves on most desktops; these caches only speed it up.
    if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$apps" 2>/dev/null || true; fi
    if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$theme/index.theme" ]; then gtk-update-icon-cache -q -t "$theme" 2>/dev/null || true; fi
}

# A path as one quoted argument of an Exec key: inside the quotes ", `, $ and \ take a backslash, and
# the file's own string escaping doubles every backslash again; % is doubled for the field codes.
exec_arg() {
    local s=$1
    s=${s//\\/\\\\\\\\}
    s=${s//\"/\\\\\"}
    s=${s//\`/\\\\\`}
    s=${s//\$/\\\\\$}
    s=${s//%/%%}
    printf '"%s"' "$s"
}

case "${1:-}" in
    --uninstall)
        [ $# -eq 1 ] || die "--uninstall takes nothing after it"
        rm -f "$entry" "$icon"
        refresh
        echo "MixCrew removed from the applications menu ($entry, $icon)"
        exit 0 ;;
    -*) die "unknown option '$1' (usage: install-linux.sh [FOLDER] | --uninstall)" ;;
esac
[ $# -le 1 ] || die "usage: install-linux.sh [FOLDER] | --uninstall"

game="$(cd "${1:-$(dirname "$0")}" 2>/dev/null && pwd)" || die "no such folder: ${1:-}"
exe="$game/mixcrew"
[ -x "$exe" ] && [ -f "$game/mixcrew.png" ] && [ -f "$game/mixcrew.desktop" ] \
    || die "$game is not an unpacked MixCrew for Linux (mixcrew, mixcrew.png and mixcrew.desktop belong there)"
case "$exe" in *$'\n'*|*$'\r'*) die "the folder's path holds a line break, which a desktop entry cannot" ;; esac

mkdir -p "$apps" "$(dirname "$icon")"
install -m 644 "$game/mixcrew.png" "$icon"
quoted="$(exec_arg "$exe")"
tryexec="${exe//\\/\\\\}"
tmp="$(mktemp "$apps/.mixcrew.desktop.XXXXXX")"
while IFS= read -r line || [ -n "$line" ]; do
    case "$line" in
        Exec=*) printf 'Exec=%s\nTryExec=%s\n' "$quoted" "$tryexec" ;;
        *) printf '%s\n' "$line" ;;
    esac
done < "$game/mixcrew.desktop" > "$tmp"
chmod 644 "$tmp"
mv -f "$tmp" "$entry"
refresh
echo "MixCrew added to the applications menu ($entry, $icon)"
