#!/usr/bin/env bash
# Installs Hueline from an unpacked release archive, or removes what an earlier run installed.
#
#   ./install.sh                       for this user, under ~/.local
#   sudo ./install.sh --prefix /usr/local     for everyone
#   ./install.sh --uninstall [--prefix DIR]
#
# Every file and folder it makes is listed in PREFIX/lib/hueline/installed-files; the uninstall
# removes exactly those (folders only when empty) and nothing else: the player's pictures, album,
# settings and log (~/.local/share/hueline, ~/.config/hueline, ~/.local/state/hueline) stay.
set -euo pipefail

id=org.hueline.Hueline
prefix="$HOME/.local"
uninstall=false
while [ $# -gt 0 ]; do
    case $1 in
        --prefix) [ $# -ge 2 ] || { echo "install.sh: --prefix needs a folder" >&2; exit 2; }; prefix=$2; shift 2 ;;
        --prefix=*) prefix=${1#--prefix=}; shift ;;
        --uninstall) uninstall=true; shift ;;
        -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "install.sh: unknown option '$1' (--prefix DIR, --uninstall)" >&2; exit 2 ;;
    esac
done
# Made (and noted) by the install only if it is missing.
prefix=$(realpath -m -- "$prefix")
libdir="$prefix/lib/hueline"
manifest="$libdir/installed-files"

refresh_icon_cache() {
    # Only a theme folder that already keeps a cache needs it updated; a new cache would be a file
    # the uninstall did not make.
    local theme="$prefix/share/icons/hicolor"
    if [ -f "$theme/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null; then
        gtk-update-icon-cache -q -t "$theme" || true
    fi
}

uninstall_now() {
    [ -f "$manifest" ] || { echo "install.sh: nothing installed under $prefix (no ${manifest#$prefix/})"; return 1; }
    local dirs kind path
    dirs=$(grep '^dir ' "$manifest" | cut -d' ' -f2- | sort -r || true)
    while IFS=' ' read -r kind path; do
        [ "$kind" = file ] || continue
        case $path in "$prefix"/*) rm -f -- "$path" ;; *) echo "install.sh: not removing $path (outside $prefix)" >&2 ;; esac
    done <"$manifest"
    rm -f -- "$manifest"
    # Longest paths first, so a folder goes after what it held; one that holds anything else stays.
    if [ -n "$dirs" ]; then
        while IFS= read -r path; do
            case $path in "$prefix"/*) rmdir -- "$path" 2>/dev/null || true ;; esac
        done <<<"$dirs"
    fi
    refresh_icon_cache
}

if $uninstall; then
    uninstall_now
    echo "Hueline removed from $prefix (your pictures, album and settings are kept)"
    exit 0
fi

src=$(cd "$(dirname "$0")" && pwd)
[ -x "$src/app/hueline" ] || { echo "install.sh: run it from the unpacked release folder (app/hueline not found beside it)" >&2; exit 1; }
# An upgrade first takes away exactly what the last install put there.
[ -f "$manifest" ] && uninstall_now

list=$(mktemp)
trap 'rm -f "$list"' EXIT
# Makes a folder and the missing ones above it, noting each one made.
make_dir() {
    local d=$1 missing=()
    while [ ! -d "$d" ]; do missing+=("$d"); d=$(dirname "$d"); done
    local i
    for ((i = ${#missing[@]} - 1; i >= 0; i--)); do
        mkdir -- "${missing[i]}"
        echo "dir ${missing[i]}" >>"$list"
    done
}
put() { # put SOURCE DEST MODE
    make_dir "$(dirname "$2")"
    install -m "$3" -- "$1" "$2"
    echo "file $2" >>"$list"
}

make_dir "$libdir"
(cd "$src/app" && find . -type f) | sort | while IFS= read -r f; do
    f=${f#./}
    if [ -x "$src/app/$f" ]; then mode=755; else mode=644; fi
    put "$src/app/$f" "$libdir/$f" "$mode"
done
put "$src/install.sh" "$libdir/install.sh" 755

make_dir "$prefix/bin"
ln -sfn -- "$libdir/hueline" "$prefix/bin/hueline"
echo "file $prefix/bin/hueline" >>"$list"

# The menu entry starts the installed game by its full path, whether or not PREFIX/bin is on PATH.
entry=$(mktemp)
sed "s|^Exec=hueline|Exec=\"$libdir/hueline\"|" "$src/share/applications/$id.desktop" >"$entry"
put "$entry" "$prefix/share/applications/$id.desktop" 644
rm -f "$entry"
put "$src/share/metainfo/$id.metainfo.xml" "$prefix/share/metainfo/$id.metainfo.xml" 644
(cd "$src/share/icons" && find . -type f) | sort | while IFS= read -r f; do
    f=${f#./}
    put "$src/share/icons/$f" "$prefix/share/icons/$f" 644
done

cp -- "$list" "$manifest"
echo "file $manifest" >>"$manifest"
refresh_icon_cache

echo "Hueline installed in $prefix"
echo "  start it from the desktop's menu (Games), or: $prefix/bin/hueline"
if [ "$prefix" = "$HOME/.local" ]; then
    echo "  remove it with: $libdir/install.sh --uninstall"
else
    echo "  remove it with: $libdir/install.sh --uninstall --prefix $prefix"
fi
