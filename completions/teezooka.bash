# Bash completion for the game's options: `source teezooka.bash`, or copy it into /etc/bash_completion.d/.
# The game itself says what fits where the cursor is, through its "[suggest:POSITION]" directive.
_teezooka() {
  local IFS=$'\n'
  COMPREPLY=($("${COMP_WORDS[0]}" "[suggest:${COMP_POINT}]" "${COMP_LINE}" 2>/dev/null))
}
complete -o default -F _teezooka teezooka Teezooka
